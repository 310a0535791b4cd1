namespace Corvane.Framework.Native;

/// <summary>
/// The engine's bridge into the Java side of an Android build: static methods of named classes, called with
/// boxed arguments (32-bit ints for our plugin) and giving boxed results.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Opens a Java class by its full name; a missing class is the bridge's error.</summary>
    IJavaClass FindClass(string className);
}

public interface IJavaClass
{
    string ClassName { get; }

    /// <summary>Calls a static method; the result is boxed (Java boolean, int or float), or null for void.</summary>
    object? CallStatic(string methodName, params object[] args);
}

/// <summary>The bridge of the running Android host; none on the desktop.</summary>
public static class JavaBridge
{
    public static IJavaBridge? Current { get; set; }
}
