using PirateCode.Engine;

namespace Vorla.Framework.Utils;

/// <summary>
/// A class-wide single instance of a plain object (not a component), made on first use with
/// T's argument-free constructor.
/// </summary>
/// <typeparam name="T">The class whose single instance is kept.</typeparam>
public class VorlaSingleton<T> where T : class, new()
{
    /// <summary>The current instance; none until first asked for, and after <see cref="Destroy"/>.</summary>
    protected static T? instance;

    static VorlaSingleton()
    {
        EngineState.RegisterReset(static () => instance = null);
    }

    /// <summary>The instance, created on first use.</summary>
    public static T Instance => instance ??= new T();

    /// <summary>Forgets the instance: the next <see cref="Instance"/> makes a new one.</summary>
    public static void Destroy() => instance = null;
}
