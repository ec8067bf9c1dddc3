using PlushWorks.Engine;

namespace Tellwick.Standards.Settings;

/// <summary>A settings asset shipped with the program, loaded by the name of its type.</summary>
public abstract class SettingsBase<T> where T : SettingsBase<T>
{
    /// <summary>The built-in asset named after T, or none.</summary>
    public static T? Get() => Resources.Load<T>(typeof(T).Name);

    public static bool Get(out T? output)
    {
        output = Get();
        return output is not null;
    }
}
