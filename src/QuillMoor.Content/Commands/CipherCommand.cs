using System.CommandLine;
using QuillMoor.Client.Lua;
using QuillMoor.Content.Sources;

namespace QuillMoor.Content.Commands;

/// <summary>
/// "cipher encrypt|decrypt --key K IN OUT": the script cipher the client deciphers its script bundles
/// with. The output is written to a temporary file and renamed, so a failure leaves no half file; the key
/// is never printed.
/// </summary>
public static class CipherCommand
{
    public static Command Create()
    {
        var cipher = new Command("cipher", "Encipher or decipher a file with the script cipher (64-bit-word XXTEA).");
        cipher.Subcommands.Add(Direction("encrypt", "Encipher a file.", XXTea.Encrypt));
        cipher.Subcommands.Add(Direction("decrypt", "Decipher a file.", XXTea.Decrypt));
        return cipher;
    }

    static Command Direction(string name, string description, Func<byte[], string, byte[]> transform)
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
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(from);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentError(from, null, "cannot be read: " + e.Message, e);
            }
            byte[] converted = transform(bytes, k);
            WriteAtomically(to, converted);
            result.InvocationConfiguration.Output.WriteLine($"{name}ed {from} ({bytes.Length} bytes) -> {to} ({converted.Length} bytes)");
            return ContentTool.EXIT_OK;
        });
        return command;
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
            File.Delete(temp);
            throw new ContentError(path, null, "cannot be written: " + e.Message, e);
        }
    }
}
