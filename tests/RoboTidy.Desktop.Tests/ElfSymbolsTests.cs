/*
 * Checks the symbol reader against the real Linux library shipped beside the tests, then against
 * small files it must turn down with null.
 */
using RoboTidy.Desktop.Native;

namespace RoboTidy.Desktop.Tests;

/// <summary>Reading function names from a library's full symbol table, which the quick-click tap depends on.</summary>
public sealed class ElfSymbolsTests
{
    private static string BundledRaylib => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_bundled_window_library_names_the_button_callback_setter_and_an_exported_function()
    {
        // The made-up third name must simply be absent from the result, without spoiling the two
        // that are found.
        var found = ElfSymbols.Read(BundledRaylib, ["glfwSetMouseButtonCallback", "InitWindow", "noSuchFunction"]);

        Assert.NotNull(found);
        // Ordinal order puts capitals first, so InitWindow comes before
        // glfwSetMouseButtonCallback.
        Assert.Equal(["InitWindow", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    [Theory]
    [InlineData("a text file")]
    [InlineData("an empty file")]
    [InlineData("a 32-bit header")]
    public void A_file_that_is_not_a_64_bit_elf_library_gives_nothing(string content)
    {
        var path = Path.Combine(ProgramRunner.TempDir(), "lib.so");
        // The last case has the right ELF magic but class byte 1, meaning 32-bit; 6 + 58 bytes
        // make 64, a full 64-bit header's length, so size alone does not give it away.
        byte[] bytes = content switch
        {
            "a text file" => "not a library\n"u8.ToArray(),
            "an empty file" => [],
            _ => [0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1, .. new byte[58]],
        };
        File.WriteAllBytes(path, bytes);

        Assert.Null(ElfSymbols.Read(path, ["InitWindow"]));
    }
}
