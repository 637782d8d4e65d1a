namespace Varkoda.Runtime.Platform;

public interface IVibration
{
    void Vibrate();
}

public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>Opens an address with the system (browser, mail, chat).</summary>
public interface IUrlOpener
{
    /// <summary>Returns false when the address was refused or nothing could open it.</summary>
    bool Open(string url);

    /// <summary>
    /// Opens the address and reports, from any thread, whether something took it: a desktop learns
    /// that only when its opener has finished.
    /// </summary>
    void Open(string url, Action<bool> done) => done(Open(url));
}

public interface IDeviceInfo
{
    string DeviceName { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }
    string ProcessorType { get; }
    int SystemMemoryMb { get; }
    /// <summary>A stable identifier of this device.</summary>
    string DeviceUniqueIdentifier { get; }
}
