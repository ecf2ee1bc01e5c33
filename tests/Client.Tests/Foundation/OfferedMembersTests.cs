/*
 * Pins down the results of small members that scripts may call: text reversal, the type mark in
 * table headers and the packet id.
 */
using Net;

namespace Client.Tests.Foundation;

/// <summary>Members offered to the game's scripts that nothing in the framework calls.</summary>
public class OfferedMembersTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("abc", "cba")]
    [InlineData("版本1", "1本版")]
    public void ReverseStr_turns_the_text_around(string text, string reversed) =>
        Assert.Equal(reversed, LoadingManager.ReverseStr(text));

    /// <summary>
    /// Only a star in first place counts, and an empty header is no type.
    /// </summary>
    [Theory]
    [InlineData("*type", true)]
    [InlineData("type*", false)]
    [InlineData("", false)]
    public void A_type_header_starts_with_a_star(string header, bool isType) => Assert.Equal(isType, CsvFlag.IsType(header));

    [Fact]
    public void The_two_ids_of_a_client_header_read_as_one_number()
    {
        var header = new ClientNetPacketHeader { bySysId = 3, byCmdId = 7 };
        // The command id is the high byte and the system id the low one: 7 * 256 + 3 = 0x0703.
        Assert.Equal(0x0703u, header.wCmdId);
    }
}
