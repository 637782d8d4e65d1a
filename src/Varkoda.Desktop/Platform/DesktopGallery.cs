/*
 * Writes pictures as PNG files into one folder, fixed at construction, and copies the window's
 * current content into a managed image. The two jobs share no state, and a captured image can be
 * handed straight to Save. Save returns null on success and the error text on failure.
 */
using Raylib_cs;
using Varkoda.Client.Account;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;

namespace Varkoda.Desktop.Platform;

/// <summary>"The gallery" on a desktop: PNG files in the user's pictures folder.</summary>
public sealed class DesktopGallery : IGallery
{
    private readonly string _folder;

    public DesktopGallery(string? folder = null) => _folder = folder ?? PicturesFolder();

    public static string PicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures)) pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Path.Combine(pictures, "Varkoda");
    }

    public string? Save(PixelImage picture, string name)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            // Dropping the invalid characters also drops path separators, so "a/b" becomes "ab"
            // and the file stays in the folder.
            var safe = string.Concat(name.Split(Path.GetInvalidFileNameChars()));
            var path = Path.Combine(_folder, $"{safe} {DateTime.Now:yyyy-MM-dd HH-mm-ss}.png");
            File.WriteAllBytes(path, Pictures.EncodePng(picture));
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    public PixelImage? CaptureScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return null;
            // Forces four bytes per pixel, which the array size and the raw copy below rely on.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes); }
            return new PixelImage(image.Width, image.Height, bytes);
        }
        finally
        {
            // The pixels live in native memory that the garbage collector does not free; the copy
            // is finished by now.
            Raylib.UnloadImage(image);
        }
    }
}
