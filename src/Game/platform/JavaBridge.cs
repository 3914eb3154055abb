using System.Reflection;

namespace Game.Platform.Java;

/// <summary>An error raised on the Java side of the bridge (no such class, no such method, bad arguments).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
}

/// <summary>A Java object as the bridge sees it: methods called by name with positional arguments.</summary>
public interface IJavaInstance
{
    object? Call(string method, object?[] args);
}

/// <summary>
/// Stand-in for the Android Java bridge. Java classes are registered by their full name; the desktop build
/// registers its simulated vendor wrappers, and a test may register its own in their place.
/// </summary>
public static class JavaBridge
{
    sealed record JavaClassDef(Func<object?[], IJavaInstance>? Construct, Func<string, object?[], object?>? Static);

    static readonly object Gate = new();
    static readonly Dictionary<string, JavaClassDef> Classes = new();
    static bool _defaultsInstalled;

    public static void RegisterClass(string className, Func<object?[], IJavaInstance>? construct, Func<string, object?[], object?>? statics = null)
    {
        lock (Gate) Classes[className] = new JavaClassDef(construct, statics);
    }

    public static void UnregisterClass(string className) { lock (Gate) Classes.Remove(className); }

    /// <summary>Puts the desktop's simulated vendor classes back (tests call it after swapping one out).</summary>
    public static void InstallDefaults()
    {
        lock (Gate) _defaultsInstalled = true;
        StandInVendors.Register();
    }

    static JavaClassDef Find(string className)
    {
        bool install;
        lock (Gate) install = !_defaultsInstalled;
        if (install) InstallDefaults();
        lock (Gate)
        {
            if (Classes.TryGetValue(className, out var def)) return def;
        }
        throw new JavaException("java.lang.ClassNotFoundException: " + className);
    }

    internal static IJavaInstance Construct(string className, object?[] args)
    {
        var def = Find(className);
        if (def.Construct == null) throw new JavaException("java.lang.InstantiationException: " + className);
        return def.Construct(args);
    }

    internal static object? CallStatic(string className, string method, object?[] args)
    {
        var def = Find(className);
        if (def.Static == null) throw new JavaException("java.lang.NoSuchMethodError: " + className + "." + method);
        return def.Static(method, args);
    }

    /// <summary>Checks a call's arguments against the Java signature it must match.</summary>
    public static void Expect(string method, object?[] args, params Type[] types)
    {
        if (args.Length != types.Length)
            throw new JavaException($"java.lang.NoSuchMethodError: {method} 需要 {types.Length} 个参数，收到 {args.Length}");
        for (int i = 0; i < types.Length; i++)
        {
            var a = args[i];
            if (a == null ? types[i].IsValueType : !types[i].IsInstanceOfType(a))
                throw new JavaException($"java.lang.IllegalArgumentException: {method} 第 {i + 1} 个参数应为 {types[i].Name}");
        }
    }
}

/// <summary>A Java object created through the bridge.</summary>
public sealed class JavaObject
{
    readonly IJavaInstance _instance;
    public string ClassName { get; }

    public JavaObject(string className, params object?[] args)
    {
        ClassName = className;
        _instance = JavaBridge.Construct(className, args);
    }

    public void Call(string method, params object?[] args) => _instance.Call(method, args);

    public T Call<T>(string method, params object?[] args)
    {
        var r = _instance.Call(method, args);
        return r is T t ? t : default!;
    }

    public void CallStatic(string method, params object?[] args) => JavaBridge.CallStatic(ClassName, method, args);
}

/// <summary>A Java class's static side.</summary>
public sealed class JavaClass
{
    public string ClassName { get; }
    public JavaClass(string className) { ClassName = className; }

    public void CallStatic(string method, params object?[] args) => JavaBridge.CallStatic(ClassName, method, args);

    public T CallStatic<T>(string method, params object?[] args)
    {
        var r = JavaBridge.CallStatic(ClassName, method, args);
        return r is T t ? t : default!;
    }
}

/// <summary>
/// A C# object that implements a Java interface: Java calls it by method name from its own threads.
/// </summary>
public abstract class JavaProxy
{
    public string JavaInterface { get; }
    protected JavaProxy(string javaInterface) { JavaInterface = javaInterface; }

    /// <summary>Called by Java: finds the public method of that name and arity and runs it on the calling thread.</summary>
    public virtual object? Invoke(string methodName, params object?[] args)
    {
        var m = GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(x => x.Name == methodName && x.GetParameters().Length == args.Length);
        if (m == null) throw new JavaException($"java.lang.NoSuchMethodError: {JavaInterface}.{methodName}");
        try { return m.Invoke(this, args); }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }
}
