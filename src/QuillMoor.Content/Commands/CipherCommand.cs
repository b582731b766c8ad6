using System.CommandLine;
using QuillMoor.Client.Lua;
using QuillMoor.Content.Sources;

namespace QuillMoor.Content.Commands;

/// <summary>
/// "cipher encrypt|decrypt --key K IN OUT": the script cipher the client deciphers its script bundles
/// with. The output is written to a temporary file and renamed, so a failure leaves no half file; the key
/// is never printed. Encrypting refuses data that would not decipher back to itself, since the cipher's
/// format stores no length: the client would get other bytes than the author's.
/// </summary>
public static class CipherCommand
{
    public static Command Create()
    {
        var cipher = new Command("cipher", "Encipher or decipher a file with the script cipher (64-bit-word XXTEA).");
        cipher.Subcommands.Add(Direction("encrypt", "Encipher a file (refused when it would not decipher back to itself).", Seal));
        cipher.Subcommands.Add(Direction("decrypt", "Decipher a file.", (bytes, key, _) => XXTea.Decrypt(bytes, key)));
        return cipher;
    }

    /// <summary>Enciphers, and refuses with the reason when deciphering would not give the same bytes.</summary>
    static byte[] Seal(byte[] plain, string key, string file)
    {
        byte[] sealedBytes = XXTea.Encrypt(plain, key);
        if (!XXTea.Decrypt(sealedBytes, key).AsSpan().SequenceEqual(plain))
        {
            string why = plain.Length <= 8 ? "it is 8 bytes or fewer, one cipher word, which the cipher does not invert"
                : plain[^1] == 0 ? "it ends in zero bytes, which the cipher does not keep"
                : "the deciphered bytes differ";
            throw new ContentError(file, null, "would not decipher back to itself: " + why);
        }
        return sealedBytes;
    }

    static Command Direction(string name, string description, Func<byte[], string, string, byte[]> transform)
    {
        var key = new Option<string>("--key") { Description = "The script key: 8 ASCII characters.", Required = true };
        var input = new Argument<string>("in") { Description = "The file to read." };
        var output = new Argument<string>("out") { Description = "The file to write (replaced if it exists)." };
        var command = new Command(name, description) { key, input, output };
        command.SetAction(result =>
        {
            string k = ScriptKey.Check(result.GetValue(key)!, "--key", null);
            string from = result.GetValue(input)!;
            string to = result.GetValue(output)!;
            byte[] bytes = ContentError.ReadFile(from);
            byte[] converted = transform(bytes, k, from);
            WriteAtomically(to, converted);
            result.InvocationConfiguration.Output.WriteLine($"{name}ed {from} ({bytes.Length} bytes) -> {to} ({converted.Length} bytes)");
            if (name == "decrypt" && !LooksDeciphered(converted))
            {
                // The cipher has no check of its own: a wrong key deciphers to noise without complaint.
                result.InvocationConfiguration.Error.WriteLine($"warning: {to} is neither a bundle nor text, as script bundles and scripts decipher to: is the key right?");
            }
            return ContentTool.EXIT_OK;
        });
        return command;
    }

    /// <summary>True for what the content enciphers: a bundle (its magic first) or UTF-8 text without control bytes.</summary>
    public static bool LooksDeciphered(byte[] bytes)
    {
        if (Engine.Assets.AssetBundle.HasBundleHeader(bytes))
        {
            return true;
        }
        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.AsSpan().TrimEnd((byte)0));
        }
        catch (System.Text.DecoderFallbackException)
        {
            return false;
        }
        return !text.Any(c => char.IsControl(c) && c is not ('\n' or '\r' or '\t'));
    }

    public static void WriteAtomically(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp-" + Environment.ProcessId;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Deleting throws too when the folder could not be made; there is then nothing to delete.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
            throw new ContentError(path, null, "cannot be written: " + e.Message, e);
        }
    }
}
