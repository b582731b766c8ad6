/*
 * Checks that versions written as digits are ordered and counted up as numbers, at lengths no
 * 64-bit integer could hold.
 */
using QuillMoor.Client.Update;

namespace QuillMoor.Client.Tests.Update;

public sealed class ResVersionTests
{
    /// <summary>
    /// Math.Sign leaves the size of Compare's result open.
    /// </summary>
    [Theory]
    [InlineData("9", "10", -1)]
    [InlineData("100", "99", 1)]
    [InlineData("010", "10", 0)]
    [InlineData("123456789012345678901234567890", "99", 1)]
    [InlineData("123456789012345678901234567890", "123456789012345678901234567891", -1)]
    public void Digit_strings_compare_as_numbers(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(ResVersion.Compare(a, b)));

    /// <summary>
    /// Leading zeros keep their width, so 0099 gives 0100, while 9 has to grow to 10.
    /// </summary>
    [Theory]
    [InlineData("0", "1")]
    [InlineData("9", "10")]
    [InlineData("0099", "0100")]
    [InlineData("999999999999999999999", "1000000000000000000000")]
    public void The_next_version_counts_up_by_one_at_any_length(string version, string next) =>
        Assert.Equal(next, ResVersion.Next(version));
}
