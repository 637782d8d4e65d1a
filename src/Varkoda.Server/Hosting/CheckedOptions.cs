using Microsoft.Extensions.Options;

namespace Varkoda.Server.Hosting;

/// <summary>Options bound from configuration and checked when the server starts, each with its own message.</summary>
internal static class CheckedOptions
{
    /// <summary>Binds <typeparamref name="T"/> from the sections in order (later ones win) and checks it at start-up.</summary>
    public static OptionsBuilder<T> AddCheckedOptions<T>(this IServiceCollection services, Func<T, string?> check, params string[] sections)
        where T : class
    {
        var builder = services.AddOptions<T>();
        foreach (var section in sections) builder.BindConfiguration(section);
        services.AddSingleton<IValidateOptions<T>>(new Check<T>(check));
        return builder.ValidateOnStart();
    }

    private sealed class Check<T>(Func<T, string?> check) : IValidateOptions<T> where T : class
    {
        public ValidateOptionsResult Validate(string? name, T options) =>
            check(options) is { } problem ? ValidateOptionsResult.Fail(problem) : ValidateOptionsResult.Success;
    }
}
