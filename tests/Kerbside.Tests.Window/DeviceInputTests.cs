/*
 * Tests the tables the window's input rests on: InputMap's pairing of device keys with game keys,
 * and the function symbols ElfSymbols reads out of a library's bytes. The key test walks the
 * pairing in both directions. The ELF tests read the shipped library, then hand-built headers that
 * must end in InvalidDataException.
 */
using Kerbside.Desktop.Input;
using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Tests.Window;

public class DeviceInputTests
{
    [Fact]
    public void Every_key_a_binding_may_name_is_a_key_of_the_window_and_reads_back_as_itself()
    {
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            var devices = InputMap.Keys.Where(k => k.Game == key).Select(k => k.Device).ToList();
            Assert.NotEmpty(devices);
            Assert.All(devices, d => Assert.Equal(key, InputMap.GameKey(d)));
        }
        // Several device keys may share one game key, hence the list above; a device key with no
        // pairing gives Key.None.
        Assert.Equal(Key.Enter, InputMap.GameKey(KeyboardKey.KpEnter));
        Assert.Equal(Key.Digit7, InputMap.GameKey(KeyboardKey.Seven));
        Assert.Equal(Key.None, InputMap.GameKey(KeyboardKey.PrintScreen));
    }

    [Fact]
    public void The_graphics_librarys_symbol_table_holds_the_window_librarys_mouse_function()
    {
        if (!OperatingSystem.IsLinux()) return;
        var file = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        // Four names go in and three come back: an unknown name is left out, not returned with a
        // zero value.
        var found = ElfSymbols.Functions(File.ReadAllBytes(file), "IsMouseButtonDown", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "NoSuchThing");
        Assert.Equal(["IsMouseButtonDown", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1, 0, 0 })]
    public void A_file_that_is_no_64_bit_elf_is_refused(byte[] start)
    {
        // The padding makes each input longer than a 64-byte ELF header, so shortness alone can't
        // explain the refusal.
        var bytes = start.Concat(new byte[64]).ToArray();
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Functions(bytes, "x"));
    }

    [Fact]
    public void A_section_table_beyond_the_end_of_the_file_is_refused_rather_than_read()
    {
        var bytes = new byte[64];
        bytes[0] = 0x7F; bytes[1] = (byte)'E'; bytes[2] = (byte)'L'; bytes[3] = (byte)'F'; bytes[4] = 2; bytes[5] = 1;
        // Three section headers of 64 bytes are declared at offset 1,000,000 of a 64-byte file.
        BitConverter.GetBytes(1_000_000UL).CopyTo(bytes, 0x28);
        BitConverter.GetBytes((ushort)64).CopyTo(bytes, 0x3A);
        BitConverter.GetBytes((ushort)3).CopyTo(bytes, 0x3C);
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Functions(bytes, "x"));
    }
}
