namespace Nimbo.Lua.Tests.Fixtures;

[ScriptExport]
public class Animal
{
    public string Name { get; set; } = "animal";
    public virtual string Speak() => "...";
    public static string Kingdom => "animalia";
}

[ScriptExport]
public sealed class Dog : Animal
{
    public override string Speak() => "woof";
    public int Legs => 4;
}

/// <summary>Not bound itself: its members reach the scripts through Cat.</summary>
public class Mammal : Animal
{
    public string Fur => "soft";
}

[ScriptExport]
public sealed class Cat : Mammal
{
    public override string Speak() => "meow";
}

[ScriptExport(Module = "Tessarin", Name = "Helper")]
public static class ModuleHelper
{
    public static string Hello() => "hi";
}

/// <summary>One name, three overloads tried in a fixed order: number, 64-bit unsigned object, byte string.</summary>
[ScriptExport]
public sealed class Marshaller
{
    [ScriptOverloadOrder(0)] public string Marshal(double d) => "double";
    [ScriptOverloadOrder(1)] public string Marshal(ulong u) => "uint64";
    [ScriptOverloadOrder(2)] public string Marshal(byte[] b) => "bytes";
}

[ScriptExport]
public struct Counter
{
    public int Value;
    public void Increment() => Value++;
}
