/*
 * Checks the path from a vibration request to a pad, and the Linux device handling beneath it. In
 * the first test VibrationService passes requests to PadRumble, which calls a fake device that
 * records them. The rest test EvdevRumble's static helpers without hardware: reading capability
 * masks, searching a made-up sysfs tree in a temporary folder, and the memory layout of the
 * structures given to the kernel.
 */
using System.Runtime.InteropServices;
using Shaftfall.Desktop.Input;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Input;

namespace Shaftfall.Desktop.Tests;

public class RumbleTests
{
    private sealed class FakeDevice : IRumbleDevice
    {
        /// <summary>
        /// The result Start gives back; false plays a pad that cannot rumble.
        /// </summary>
        public bool Works { get; set; } = true;

        public List<(int Pad, string? Name, float Strength, int Ms)> Starts { get; } = new();

        public bool Start(int pad, string? padName, float strength, int milliseconds, double now)
        {
            // Recorded before Works is consulted, so refused requests are listed as well.
            Starts.Add((pad, padName, strength, milliseconds));
            return Works;
        }

        public void Update(double now)
        {
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void Vibration_requests_buzz_the_pad_in_use_unless_switched_off_or_no_pad_is_there()
    {
        var vibration = new VibrationService();
        var device = new FakeDevice();
        // The lambda given to PadRumble captures this variable, so assigning it later acts like
        // connecting a pad; -1 means none.
        var pad = -1;
        var log = new Log(null, writeToStderr: false);
        var lines = new List<string>();
        log.Message += (_, text) => lines.Add(text);
        using var rumble = new PadRumble(vibration, () => pad, i => "Pad " + i, () => 0d, device, log);

        vibration.Vibrate(25); // no pad connected
        pad = 1;
        vibration.Vibrate(25); // stretched to what a motor can be felt at
        vibration.Vibrate(200);
        vibration.Enabled = false; // the settings' vibration switch
        vibration.Vibrate(25);

        // Four requests leave two entries: the one without a pad and the one while switched off
        // never reach the device.
        Assert.Equal([(1, "Pad 1", PadRumble.Strength, PadRumble.MinimumMilliseconds), (1, "Pad 1", PadRumble.Strength, 200)], device.Starts);
        // Neither a missing pad nor the switch is worth a log line.
        Assert.Empty(lines);

        // A pad that cannot rumble is said once, not at every request.
        vibration.Enabled = true;
        device.Works = false;
        vibration.Vibrate(25);
        vibration.Vibrate(25);
        Assert.Single(lines, l => l.Contains("'Pad 1' cannot rumble"));
    }

    [Theory]
    [InlineData("107030000 0", true)]        // a wired Xbox pad: rumble, periodic, constant, gain...
    [InlineData("10000 0", true)]
    [InlineData("0", false)]                 // a keyboard
    [InlineData("107030000", false)]         // the same bits one word lower are not rumble
    [InlineData("", false)]
    [InlineData("zz 0", false)]
    public void Force_feedback_capabilities_are_read_as_a_sysfs_bitmask(string mask, bool rumble)
    {
        // The words are hexadecimal, 64 bits each, highest first. In "10000 0" bit 16 of the upper
        // word is set, which is bit 64 + 16 = 80, the rumble bit. As a lone word the same digits
        // mean bit 16, and text that does not parse counts as no rumble.
        Assert.Equal(rumble, EvdevRumble.HasBit(mask, EvdevRumble.FfRumble));
    }

    [Theory]
    [InlineData("Wireless Controller", "event12")]
    [InlineData("Some Other Pad", "event7")]  // no name match: the first one that can rumble
    [InlineData(null, "event7")]
    public void The_rumble_device_is_found_by_the_pads_name(string? name, string expected)
    {
        using var sys = new TempDir();
        // Builds the two files the search needs for one event node, each ending in a newline as
        // sysfs files do.
        void Device(string node, string deviceName, string ff)
        {
            var dir = Path.Combine(sys.Path, node, "device", "capabilities");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "ff"), ff + "\n");
            File.WriteAllText(Path.Combine(sys.Path, node, "device", "name"), deviceName + "\n");
        }
        Device("event3", "AT Translated Set 2 keyboard", "0");
        Device("event12", "Wireless Controller", "107030000 0");
        Device("event7", "Xbox 360 Pad", "107030000 0");
        Device("event9", "Wireless Controller Motion Sensors", "0");

        // Without a name match event7 is expected, although event12 was created earlier and sorts
        // first as text, so nodes are taken by number.
        Assert.Equal(expected, EvdevRumble.FindDevice(sys.Path, name));
    }

    [Fact]
    public void No_rumble_device_where_none_can_rumble_or_there_is_no_sysfs()
    {
        using var sys = new TempDir();
        Directory.CreateDirectory(Path.Combine(sys.Path, "event0", "device", "capabilities"));
        // This node has no name file, and its zero mask already rules it out.
        File.WriteAllText(Path.Combine(sys.Path, "event0", "device", "capabilities", "ff"), "0\n");
        Assert.Null(EvdevRumble.FindDevice(sys.Path, "Xbox 360 Pad"));
        // A root folder that does not exist must give null, not an exception.
        Assert.Null(EvdevRumble.FindDevice(Path.Combine(sys.Path, "missing"), null));
    }

    [Fact]
    public void The_kernel_structures_have_the_64_bit_layout()
    {
        // linux/input.h on x86-64: ff_effect is 48 bytes with its union at 16, input_event 24.
        Assert.Equal(48, Marshal.SizeOf<EvdevRumble.FfEffect>());
        Assert.Equal(16, (int)Marshal.OffsetOf<EvdevRumble.FfEffect>(nameof(EvdevRumble.FfEffect.StrongMagnitude)));
        Assert.Equal(10, (int)Marshal.OffsetOf<EvdevRumble.FfEffect>(nameof(EvdevRumble.FfEffect.ReplayLength)));
        Assert.Equal(24, Marshal.SizeOf<EvdevRumble.InputEvent>());
        Assert.Equal(16, (int)Marshal.OffsetOf<EvdevRumble.InputEvent>(nameof(EvdevRumble.InputEvent.Type)));
        // The request number carries the structure's size: the 0x30 in it is the 48 checked above,
        // so the two must change together.
        Assert.Equal((nuint)0x40304580, EvdevRumble.UploadEffectRequest); // EVIOCSFF
    }
}
