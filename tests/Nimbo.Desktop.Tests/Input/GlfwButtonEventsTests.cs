/*
 * Checks GlfwButtonEvents.ReadFunctionSymbols from both sides: on a real shared library it finds
 * each requested name with a non-zero value, and on bytes that only begin like an ELF file it
 * returns nothing.
 */
namespace Nimbo.Desktop.Tests;

public sealed class GlfwButtonEventsTests
{
    private static readonly string[] Names = ["PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"];

    [SkippableFact]
    public void The_bundled_raylib_library_shows_the_glfw_functions_in_its_symbol_table()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Skip.If(!File.Exists(library), "no Linux x64 raylib library here");
        Dictionary<string, ulong> symbols = GlfwButtonEvents.ReadFunctionSymbols(File.ReadAllBytes(library), Names);
        Assert.Equal(Names.Order(), symbols.Keys.Order());
        Assert.All(symbols.Values, value => Assert.NotEqual(0UL, value));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(4096)]
    public void Anything_but_a_whole_elf_file_gives_no_symbols(int length)
    {
        var bytes = new byte[length];
        if (length >= 4) { bytes[0] = 0x7F; bytes[1] = (byte)'E'; bytes[2] = (byte)'L'; bytes[3] = (byte)'F'; }
        // In the 64-bit little-endian ELF header these bytes announce three section headers of 64
        // bytes from offset 255; in the 4096-byte case they lie inside the array but are nearly
        // all zero.
        if (length > 0x3C) { bytes[4] = 2; bytes[5] = 1; bytes[0x28] = 0xFF; bytes[0x3A] = 64; bytes[0x3C] = 3; }
        Assert.Empty(GlfwButtonEvents.ReadFunctionSymbols(bytes, Names));
    }
}
