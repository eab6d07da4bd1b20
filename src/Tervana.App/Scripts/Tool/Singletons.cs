namespace Tervana.App;

/// <summary>A scene-object behaviour that registers itself as the instance when it is created; the last one created wins.</summary>
public abstract class MonoSingleton<T> : Behaviour where T : Behaviour
{
    private static T? m_instance;

    public static T? Instance
    {
        get => m_instance;
        set => m_instance = value;
    }

    protected override void OnCreate() => m_instance = this as T;
}

/// <summary>A plain object made on first use and kept for the process.</summary>
public class Singleton<TYPE> where TYPE : class, new()
{
    private static TYPE? instance;

    public static TYPE GetInstance() => instance ??= new TYPE();

    /// <summary>Forgets the instance, as a new process would; only tests call this.</summary>
    internal static void ResetForTests() => instance = null;
}

/// <summary>A scene-object behaviour found (never made) on first use, and looked up again once it is removed.</summary>
public class SingletonMono<TYPE> where TYPE : Behaviour
{
    private static TYPE? _instance;

    public static TYPE? GetInstance()
    {
        if (!_instance.IsLive())
            _instance = Runtime.Current?.FindAll<TYPE>().FirstOrDefault(b => b.IsActive && b.Owner.ActiveInHierarchy);
        return _instance;
    }
}
