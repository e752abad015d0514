namespace Glimmora.Engine;

/// <summary>A reference to a Java class or object held across the bridge; released with <see cref="IJavaBridge.Release"/>.</summary>
public readonly record struct JavaRef(int Handle);

/// <summary>A Java call failed (the Java exception's class and message).</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>
/// Calls into the Java side of the host: classes by name, static fields, new objects and methods.
/// Every reference it hands out must be released. A failing call throws <see cref="JavaException"/>.
/// </summary>
public interface IJavaBridge
{
    JavaRef WrapClass(string className);
    /// <summary>The object in the static field <paramref name="field"/> of the class.</summary>
    JavaRef GetStaticObject(JavaRef javaClass, string field);
    /// <summary>A new object of <paramref name="className"/> made with its no-argument constructor.</summary>
    JavaRef NewObject(string className);
    /// <summary>Calls a method and drops what it returns. Arguments are texts, integers or references.</summary>
    void Call(JavaRef target, string method, params object[] args);
    string? CallString(JavaRef target, string method, params object[] args);
    JavaRef CallObject(JavaRef target, string method, params object[] args);
    void Release(JavaRef reference);
}
