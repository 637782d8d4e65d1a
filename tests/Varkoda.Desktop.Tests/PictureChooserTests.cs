/*
 * Checks how the desktop picture chooser lists files, and how the picked one is scaled and written
 * into the game's data folder. Files with set ages are put in temporary picture and home folders,
 * which Game hands to a DesktopImagePicker attached to a headless host. Pick opens the chooser, a
 * frame is run, and a tap on a named element picks or closes; the result arrives through the
 * callback. Write and Dropped are also used directly, without the chooser's list.
 */
using Varkoda.Client.Account;
using Varkoda.Desktop.Platform;
using Varkoda.Runtime;
using Varkoda.Runtime.Hosting;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Settings;

namespace Varkoda.Desktop.Tests;

public sealed class PictureChooserTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varkoda-chooser-" + Guid.NewGuid().ToString("N"));
    private readonly string _pictures;
    private readonly string _home;
    private readonly string _data;

    public PictureChooserTests()
    {
        // Creating home/Pictures also creates home, so _home needs no call of its own. One folder
        // lies inside the other, as on a real desktop.
        _pictures = Directory.CreateDirectory(Path.Combine(_dir, "home", "Pictures")).FullName;
        _home = Path.Combine(_dir, "home");
        _data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Four bytes a pixel, all of them 200; the content does not matter, just the size and that it
    /// decodes.
    /// </summary>
    private static byte[] Png(int w, int h) => Pictures.EncodePng(new PixelImage(w, h, Enumerable.Repeat((byte)200, w * h * 4).ToArray()));

    private string Put(string folder, string name, byte[] bytes, int ageMinutes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        // The write time is set explicitly because files written moments apart could not be
        // ordered reliably.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-ageMinutes));
        return path;
    }

    [Fact]
    public void Only_plain_picture_files_directly_in_the_folders_are_listed_newest_first()
    {
        Put(_pictures, "old.jpg", Png(2, 2), 30);
        Put(_pictures, "new.PNG", Png(2, 2), 1);
        Put(_home, "selfie.jpeg", Png(2, 2), 10);
        // The files from here on must be left out, and they are newer than the good ones, so any
        // that slipped through would lead the list. In turn: wrong extension despite picture
        // bytes, hidden, empty, one byte over the size limit, in a subfolder, and a link.
        Put(_home, "notes.txt", Png(2, 2), 0);
        Put(_home, ".hidden.png", Png(2, 2), 0);
        Put(_home, "empty.png", [], 0);
        using (var big = File.Create(Path.Combine(_home, "huge.png"))) big.SetLength(PictureChooser.MaxSourceBytes + 1);
        Directory.CreateDirectory(Path.Combine(_pictures, "trip"));
        Put(Path.Combine(_pictures, "trip"), "deep.png", Png(2, 2), 0);
        File.CreateSymbolicLink(Path.Combine(_home, "link.png"), Path.Combine(_pictures, "old.jpg"));

        // The missing folder is skipped without an error. Ages of 1, 10 and 30 minutes give the
        // order, and the upper-case .PNG counts as a picture.
        var names = PictureChooser.Candidates([_pictures, _home, Path.Combine(_dir, "missing")]).Select(f => f.Name);
        Assert.Equal(["new.PNG", "selfie.jpeg", "old.jpg"], names);
    }

    private (HeadlessHost Host, DesktopImagePicker Picker) Game()
    {
        var platform = new PlatformServices { DataFolder = _data };
        var host = new HeadlessHost(new Game(platform, new MemorySettingsStore()));
        // The picker needs the game to show its chooser in, and one frame is run before any test
        // calls Pick.
        var picker = new DesktopImagePicker(_data, () => [_pictures, _home]) { Game = host.Game };
        host.RunFrames(1);
        return (host, picker);
    }

    [Fact]
    public void A_tapped_file_is_scaled_and_written_to_the_named_file()
    {
        Put(_pictures, "wide.png", Png(2048, 512), 1);
        Put(_home, "other.jpg", Png(4, 4), 5);
        var (host, picker) = Game();
        // Starts as a text the picker would not return, so a callback with null can be told from
        // no callback.
        string? result = "none";
        picker.Pick("Select Image", "unimagepicker", 1024, p => result = p);
        host.RunFrames(1);
        Assert.True(picker.Chooser.IsOpen);
        Assert.Equal(["wide.png", "other.jpg"], picker.Chooser.Shown);

        // File0 is the first entry shown, here the newest file, wide.png.
        Assert.True(host.Tap("File0"));
        Assert.False(picker.Chooser.IsOpen);
        Assert.Equal(Path.Combine(_data, "unimagepicker"), result);
        var written = Pictures.Decode(File.ReadAllBytes(result!))!;
        // The longer side is brought down to 1024: 2048 x 512 is halved to 1024 x 256, keeping its
        // shape.
        Assert.Equal((1024, 256), (written.Width, written.Height));
    }

    /// <summary>A photo-like picture: smooth light with fine grain, as a camera gives.</summary>
    private static PixelImage Photo(int w, int h)
    {
        // The fixed seed gives the same grain on each run, so the encoded sizes checked later are
        // repeatable. The grain is what makes a PNG large.
        var rng = new Random(7);
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                // The values run from 15 (120 - 80 - 25) to 225, since the upper bound of Next is
                // exclusive, so the clamp does not flatten the grain.
                px[i] = (byte)Math.Clamp(120 + 80 * Math.Sin(x / 90.0) + rng.Next(-25, 26), 0, 255);
                px[i + 1] = (byte)Math.Clamp(110 + 60 * Math.Cos(y / 70.0) + rng.Next(-25, 26), 0, 255);
                px[i + 2] = (byte)Math.Clamp(90 + 50 * Math.Sin((x + y) / 120.0) + rng.Next(-25, 26), 0, 255);
                px[i + 3] = 255;
            }
        return new PixelImage(w, h, px);
    }

    [Fact]
    public void A_photo_is_written_as_a_jpeg_that_fits_the_profile_limit_where_its_png_would_not()
    {
        var photo = Photo(2000, 1500);
        // The camera's own file is a small JPEG; the same picture as a 1024 px PNG is over the limit.
        var source = Put(_pictures, "camera.jpg", Pictures.EncodeJpeg(photo, 90), 1);
        // Confirms the premise: if the scaled PNG fitted under the limit, the JPEG check below
        // would prove nothing.
        Assert.True(Pictures.EncodePng(Pictures.FitWithin(photo, 1024)).Length >= 1_048_576);
        var picker = new DesktopImagePicker(_data);
        var written = File.ReadAllBytes(picker.Write(source, "unimagepicker", 1024)!);
        Assert.True(Pictures.IsJpeg(written));
        Assert.InRange(written.Length, 1, 1_048_575);
        var back = Pictures.Decode(written)!;
        // 2000 x 1500 scaled by 1024 / 2000 = 0.512 gives 1024 x 768.
        Assert.Equal((1024, 768), (back.Width, back.Height));
    }

    [Fact]
    public void Closing_the_chooser_reports_nothing_and_a_dropped_file_skips_it()
    {
        var (host, picker) = Game();
        var calls = new List<string?>();
        picker.Pick("Select Image", "unimagepicker", 1024, calls.Add);
        host.RunFrames(1);
        Assert.True(picker.Chooser.IsOpen);
        Assert.Empty(picker.Chooser.Shown);
        Assert.True(host.Tap("PictureChooserUI/Card/Close"));
        Assert.False(picker.Chooser.IsOpen);
        // Closing leaves the callback uncalled, not even with null, so a caller cannot rely on
        // hearing back.
        Assert.Empty(calls);

        // The file lies outside both listed folders; the next Pick takes it and calls back at
        // once, with no frame in between.
        picker.Dropped(Put(_dir, "dropped.png", Png(8, 8), 0));
        picker.Pick("Select Image", "../escape", 1024, calls.Add);
        Assert.False(picker.Chooser.IsOpen);
        // Only the file name of the target is used: the picture stays in the game's folder.
        Assert.Equal([Path.Combine(_data, "escape")], calls);
    }

    /// <summary>
    /// A short name passes unchanged. The long one keeps its first 21 characters and its last 12,
    /// extension included, with an ellipsis between, so the tail may start in the middle of a word.
    /// </summary>
    [Theory]
    [InlineData("selfie.png", "selfie.png")]
    [InlineData("holiday_photo_with_a_rather_long_name_from_the_beach.png", "holiday_photo_with_a_\u2026he_beach.png")]
    public void Long_names_keep_their_start_and_extension(string name, string shown) =>
        Assert.Equal(shown, PictureChooser.ShortName(name));
}
