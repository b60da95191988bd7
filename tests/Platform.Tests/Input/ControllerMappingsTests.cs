/*
 * Checks how controller mapping lines in SDL's text format are read, refused, replaced and written
 * back, and how a Linux device's GUID is made. Each reading test adds text to a new
 * ControllerMappings together with a source name, which opens the problem messages, and a
 * platform, which decides the lines that count. Has, Mappings and ToText then show what was kept.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Input;

public class ControllerMappingsTests
{
    /// <summary>
    /// Covers the less common inputs too: hat directions (h0.1), an inverted axis (a2~) and half an
    /// axis (+a5).
    /// </summary>
    private const string Pad = "03000000d62000000228000001010000,Test Pad,a:b0,b:b1,x:b2,y:b3,back:b6,start:b7,leftx:a0,lefty:a1," +
                               "dpup:h0.1,dpdown:h0.4,lefttrigger:a2~,righttrigger:+a5,platform:Linux,";

    [Fact]
    public void A_mapping_from_the_environment_variable_is_read_with_its_guid_and_name()
    {
        // As SDL_GAMECONTROLLERCONFIG holds them: several lines, blank and comment lines among them.
        var m = new ControllerMappings();
        int added = m.Add("# my pads\n\n" + Pad + "\r\n" +
                          "050000004c050000cc09000000810000,Other Pad,a:b0,leftx:a0,platform:Windows,\n" +
                          "03000000aaaa0000bbbb000000010000,No Platform,a:b0,\n", "SDL_GAMECONTROLLERCONFIG", "Linux");
        // The two are Test Pad and No Platform, as a line without a platform counts everywhere.
        // The Windows line is valid, so it is counted apart and is no problem.
        Assert.Equal(2, added);
        Assert.Empty(m.Problems);
        Assert.Equal(1, m.OtherPlatforms);
        var pad = m.Mappings[0];
        Assert.Equal(("03000000d62000000228000001010000", "Test Pad", Pad), (pad.Guid, pad.Name, pad.Text));
        // The GUID is looked up without regard to the case of its hex digits.
        Assert.True(m.Has("03000000D62000000228000001010000"));
        Assert.False(m.Has("050000004c050000cc09000000810000"));
        // Written back in the order added, one line feed after each. Comments, blank lines, the
        // carriage return and the other platform's line are gone.
        Assert.Equal(Pad + "\n03000000aaaa0000bbbb000000010000,No Platform,a:b0,\n", m.ToText());
    }

    /// <summary>
    /// The first GUID has 30 digits instead of 32. The hat value 3 is refused because it combines
    /// directions 1 and 2, and "b" because it lacks a button number.
    /// </summary>
    [Theory]
    [InlineData("03000000d620000002280000010100,Short,a:b0,", "is not a GUID")]
    [InlineData("zz000000d62000000228000001010000,Hex,a:b0,", "is not a GUID")]
    [InlineData("03000000d62000000228000001010000,,a:b0,", "name is empty")]
    [InlineData("03000000d62000000228000001010000,Pad", "needs a GUID, a name and at least one binding")]
    [InlineData("03000000d62000000228000001010000,Pad,a=b0,", "is not ELEMENT:INPUT")]
    [InlineData("03000000d62000000228000001010000,Pad,a:q0,", "the input must be")]
    [InlineData("03000000d62000000228000001010000,Pad,dpup:h0.3,", "the input must be")]
    [InlineData("03000000d62000000228000001010000,Pad,a:b,", "the input must be")]
    [InlineData("03000000d62000000228000001010000,Pad,platform:Linux,", "binds none")]
    public void A_line_that_cannot_be_read_is_named_with_its_number_and_why_and_the_others_still_count(string bad, string why)
    {
        var m = new ControllerMappings();
        Assert.Equal(1, m.Add("# first\n" + bad + "\n" + Pad, "gamecontrollerdb.txt", "Linux"));
        var problem = Assert.Single(m.Problems);
        Assert.StartsWith("gamecontrollerdb.txt line 2: ", problem);
        Assert.Contains(why, problem);
    }

    [Fact]
    public void A_later_line_for_the_same_guid_replaces_the_earlier_one()
    {
        var m = new ControllerMappings();
        m.Add(Pad, "gamecontrollerdb.txt", "Linux");
        // The order of the Add calls decides, so whatever should win, here the environment
        // variable, must be added last.
        m.Add(Pad.Replace("Test Pad", "My Own Pad"), "SDL_GAMECONTROLLERCONFIG", "Linux");
        Assert.Equal("My Own Pad", Assert.Single(m.Mappings).Name);
    }

    /// <summary>
    /// In the first row the name "X" plays no part, as there are numbers. In the second, the bus
    /// takes four of the sixteen bytes, which leaves twelve for the name, so " Two" is cut off.
    /// </summary>
    [Theory]
    // Bus 3 (USB), vendor 0x045e, product 0x028e, version 0x0114: each number low byte first, then two zero bytes.
    [InlineData(0x03, 0x045e, 0x028e, 0x0114, "X", "030000005e0400008e02000014010000")]
    // No vendor or product numbers: the bus, then the name's first twelve bytes.
    [InlineData(0x05, 0, 0, 0, "Wireless Pad Two", "05000000576972656c65737320506164")]
    public void A_linux_device_guid_is_made_from_its_numbers(int bus, int vendor, int product, int version, string name, string expected)
    {
        Assert.Equal(expected, ControllerMappings.LinuxGuid(bus, vendor, product, version, name));
    }
}
