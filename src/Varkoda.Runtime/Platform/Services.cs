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
