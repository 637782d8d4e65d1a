namespace Varkoda.Client.Account;

/// <summary>A form in sending order. A file part switches the whole body to multipart.</summary>
public sealed class WebForm
{
    public readonly record struct Field(string Name, string Value, byte[]? File, string FileName, string ContentType);

    private readonly List<Field> _fields = new();

    public IReadOnlyList<Field> Fields => _fields;
    public bool IsMultipart => _fields.Exists(f => f.File is not null);

    public WebForm AddField(string name, string value)
    {
        _fields.Add(new Field(name, value ?? "", null, "", ""));
        return this;
    }

    public WebForm AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public WebForm AddBinaryData(string name, (byte[] Data, string FileName, string ContentType) file) =>
        AddBinaryData(name, file.Data, file.FileName, file.ContentType);

    public WebForm AddBinaryData(string name, byte[] data, string fileName, string contentType)
    {
        _fields.Add(new Field(name, "", data, fileName, contentType));
        return this;
    }

    /// <summary>The developer build's maintenance field, where an operation places it.</summary>
    public WebForm AddSession()
    {
        if (Lobby.TitleScreen.ISDeveloperMode) AddField("session-data", Shell.GameDefaults.SESSION_DATA);
        return this;
    }

    public IEnumerable<string> Names => _fields.Select(f => f.Name);
}

/// <summary>What a request gave: the body text (maybe empty) and the transport error, if any.</summary>
public sealed record WebResult(string Text, string? Error)
{
    public bool HasError => Error is not null;
    public bool IsEmpty => string.IsNullOrEmpty(Text);
    public byte[]? Bytes { get; init; }
}
