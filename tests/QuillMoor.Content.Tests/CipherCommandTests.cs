/*
 * Runs the tool's cipher command on temporary files and checks the files, exit codes and messages
 * it leaves. Encrypting must agree with the client's XXTea, and input that would not survive the
 * round trip is refused before anything is written. Several tests also check that the key does not
 * appear in the output or errors.
 */
using QuillMoor.Client.Lua;

namespace QuillMoor.Content.Tests;

public class CipherCommandTests
{
    [Fact]
    public void Encrypt_then_decrypt_gives_the_file_back_and_matches_the_client()
    {
        using var temp = new TempFolder();
        byte[] plain = new byte[1000];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(3).NextBytes(plain);
        plain[^1] = 7; // trailing zero bytes would be lost by the cipher's own format
        string input = temp.Combine("plain.bin");
        File.WriteAllBytes(input, plain);

        ToolRun enc = ToolRun.Of("cipher", "encrypt", "--key", "abcdEFG1", input, temp.Combine("out", "sealed.bin"));
        Assert.Equal(0, enc.ExitCode);
        byte[] sealedBytes = File.ReadAllBytes(temp.Combine("out", "sealed.bin"));
        // Decrypting with the client's class checks the tool against its real reader. The tool's
        // own decrypt alone could hide a mistake made the same way in both directions.
        Assert.Equal(plain, XXTea.Decrypt(sealedBytes, "abcdEFG1"));

        ToolRun dec = ToolRun.Of("cipher", "decrypt", "--key", "abcdEFG1", temp.Combine("out", "sealed.bin"), temp.Combine("back.bin"));
        Assert.Equal(0, dec.ExitCode);
        Assert.Equal(plain, File.ReadAllBytes(temp.Combine("back.bin")));
        Assert.DoesNotContain("abcdEFG1", enc.Output + dec.Output);
    }

    /// <summary>
    /// The keys have five characters, nine characters, and eight characters outside ASCII. The last
    /// shows that the right length is not enough.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("ninechars")]
    [InlineData("钥匙钥匙钥匙钥匙")]
    public void A_key_that_is_not_8_ascii_characters_is_refused_and_nothing_is_written(string key)
    {
        using var temp = new TempFolder();
        string input = temp.Write("plain.txt", "hello world, hello world");
        string output = temp.Combine("sealed.bin");

        ToolRun run = ToolRun.Of("cipher", "encrypt", "--key", key, input, output);

        Assert.Equal(ContentTool.EXIT_INPUT, run.ExitCode);
        Assert.Contains("--key: the script key must be 8 printable ASCII characters", run.Error);
        Assert.DoesNotContain(key, run.Error);
        Assert.False(File.Exists(output));
    }

    /// <summary>
    /// The first text is 6 bytes, under the limit of 8. The second is 24 characters followed by two
    /// zero bytes, so it is long enough and fails only for its ending.
    /// </summary>
    [Theory]
    // One cipher word does not decipher back (each step reads itself as its neighbour after changing it).
    [InlineData("hello\n", "8 bytes or fewer")]
    // The cipher stores no length: trailing zero bytes do not come back.
    [InlineData("hello world, hello world\0\0", "ends in zero bytes")]
    public void Encrypting_data_that_would_not_decipher_back_is_refused_and_nothing_is_written(string plain, string reason)
    {
        using var temp = new TempFolder();
        string input = temp.Write("plain.bin", plain);
        string output = temp.Combine("sealed.bin");

        ToolRun run = ToolRun.Of("cipher", "encrypt", "--key", "abcdEFG1", input, output);

        Assert.Equal(ContentTool.EXIT_INPUT, run.ExitCode);
        Assert.Contains(input + ": would not decipher back to itself", run.Error);
        Assert.Contains(reason, run.Error);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void An_output_that_cannot_be_written_is_named_and_leaves_nothing()
    {
        using var temp = new TempFolder();
        string input = temp.Write("plain.txt", "hello world, hello world");
        // Its folder would have to be inside a file.
        string output = Path.Combine(input, "sealed.bin");

        ToolRun run = ToolRun.Of("cipher", "encrypt", "--key", "abcdEFG1", input, output);

        Assert.Equal(ContentTool.EXIT_INPUT, run.ExitCode);
        Assert.Contains(output + ": cannot be written", run.Error);
        // Only the input is left, so no partial or temporary file stays behind.
        Assert.Equal(["plain.txt"], Directory.EnumerateFileSystemEntries(temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Missing_input_and_missing_arguments_fail()
    {
        using var temp = new TempFolder();
        ToolRun missing = ToolRun.Of("cipher", "decrypt", "--key", "abcdEFG1", temp.Combine("none.bin"), temp.Combine("o.bin"));
        Assert.Equal(ContentTool.EXIT_INPUT, missing.ExitCode);
        Assert.Contains("none.bin: cannot be read", missing.Error);

        // A command line without its key and output is a usage error with its own exit code,
        // distinct from a well-formed command whose input file cannot be read.
        ToolRun usage = ToolRun.Of("cipher", "decrypt", temp.Combine("none.bin"));
        Assert.Equal(ContentTool.EXIT_USAGE, usage.ExitCode);
        Assert.Contains("--key", usage.Error);
    }

    [Fact]
    public void Deciphering_with_a_wrong_key_warns_that_the_result_is_neither_a_bundle_nor_text()
    {
        using var temp = new TempFolder();
        string script = temp.Write("main.lua", "-- 青石镇\nprint('hello')\n");
        string bundle = temp.Combine("bundle.bin");
        // Bytes 200 and 201 in a row are not valid UTF-8, so this file cannot pass as text and has
        // to be known by its leading QMAB. At 11 bytes with a non-zero end, it also meets the
        // limits that encrypting sets.
        File.WriteAllBytes(bundle, [.. "QMAB"u8.ToArray(), 0, 1, 2, 3, 200, 201, 7]);
        foreach (string input in new[] { script, bundle })
        {
            string sealedFile = temp.Combine(Path.GetFileName(input) + ".sealed");
            Assert.Equal(0, ToolRun.Of("cipher", "encrypt", "--key", "abcdEFG1", input, sealedFile).ExitCode);

            ToolRun right = ToolRun.Of("cipher", "decrypt", "--key", "abcdEFG1", sealedFile, temp.Combine("right.out"));
            ToolRun wrong = ToolRun.Of("cipher", "decrypt", "--key", "zzzzzzz9", sealedFile, temp.Combine("wrong.out"));

            // The right key must leave the error output empty for both kinds of file, so the
            // warning does not fire on good results.
            Assert.Equal((0, ""), (right.ExitCode, right.Error));
            Assert.Contains("is neither a bundle nor text", wrong.Error);
            Assert.DoesNotContain("zzzzzzz9", wrong.Output + wrong.Error);
        }
    }
}
