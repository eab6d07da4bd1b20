namespace Tervana.App.Scripts.Tool;

/// <summary>
/// A scene-object behaviour that registers itself as the instance when it is created; the last one created
/// wins. The instance is the current app session's (<see cref="AppSession"/>).
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : Behaviour
{
    public static T? Instance
    {
        get => AppSession.Current.Instance<T>();
        set => AppSession.Current.SetInstance(value);
    }

    protected override void OnCreate() => Instance = this as T;
}

/// <summary>A plain object made on first use and kept for the app session.</summary>
public class Singleton<TYPE> where TYPE : class, new()
{
    public static TYPE GetInstance() => AppSession.Current.Part<TYPE>();
}

/// <summary>A scene-object behaviour found (never made) on first use, and looked up again once it is removed.</summary>
public class SingletonMono<TYPE> where TYPE : Behaviour
{
    public static TYPE? GetInstance()
    {
        var found = AppSession.Current.Instance<TYPE>();
        if (!found.IsLive())
        {
            found = Runtime.Current?.FindAll<TYPE>().FirstOrDefault(b => b.IsActive && b.Owner.ActiveInHierarchy);
            AppSession.Current.SetInstance(found);
        }
        return found;
    }
}
