namespace Varkoda.Runtime;

/// <summary>
/// The one live <typeparamref name="T"/> of the current game (a screen controller's <c>Instance</c>):
/// the name is static, the value belongs to <see cref="Game.Current"/>, so two games never see each other's.
/// </summary>
public static class Current<T> where T : class
{
    private sealed class Slot { public T? Value; }

    /// <summary>Null when no game is current or none was set; setting needs a current game.</summary>
    public static T? Value
    {
        get => Game.Current?.Local<Slot>().Value;
        set => Game.Required.Local<Slot>().Value = value;
    }
}
