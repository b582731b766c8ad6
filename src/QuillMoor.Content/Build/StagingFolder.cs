namespace QuillMoor.Content.Build;

/// <summary>
/// Where a build writes before anything is visible: a fresh folder beside the output. <see cref="Commit"/>
/// swaps it into place (the old output is moved aside first and deleted last, so a failure at any point
/// leaves either the old output or the new one, never a mix); disposing without committing deletes it.
/// </summary>
public sealed class StagingFolder : IDisposable
{
    readonly string target;
    bool committed;

    public StagingFolder(string target)
    {
        this.target = Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar);
        string parent = Path.GetDirectoryName(this.target) ?? throw new ArgumentException("the output cannot be a file system root", nameof(target));
        Directory.CreateDirectory(parent);
        Root = Path.Combine(parent, "." + Path.GetFileName(this.target) + ".building-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Root);
    }

    /// <summary>The folder to write into.</summary>
    public string Root { get; }

    /// <summary>Writes a file under the staging root, making its folders.</summary>
    public void Write(string relative, ReadOnlySpan<byte> bytes)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes.ToArray());
    }

    public void Commit()
    {
        // Two builds that finish together (two solution builds at once) race for the target; the one that
        // loses the race moves the winner's output aside and puts its own in place, which holds the same
        // sources' result. A few tries are enough for that.
        for (int attempt = 1; ; attempt++)
        {
            string aside = Root + ".old" + attempt;
            bool hadOld = Directory.Exists(target);
            try
            {
                if (hadOld)
                {
                    Directory.Move(target, aside);
                }
                Directory.Move(Root, target);
            }
            catch (IOException) when (attempt < 5)
            {
                if (hadOld && Directory.Exists(aside) && !Directory.Exists(target))
                {
                    Directory.Move(aside, target);
                }
                continue;
            }
            catch
            {
                if (hadOld && Directory.Exists(aside) && !Directory.Exists(target))
                {
                    Directory.Move(aside, target);
                }
                throw;
            }
            committed = true;
            if (hadOld)
            {
                Directory.Delete(aside, recursive: true);
            }
            return;
        }
    }

    public void Dispose()
    {
        if (!committed && Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
