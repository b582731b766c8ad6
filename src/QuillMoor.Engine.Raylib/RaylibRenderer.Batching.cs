using System.Numerics;
using QuillMoor.Engine.Raylib.Backend;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib;

// Merging consecutive small draws into one.
public sealed partial class RaylibRenderer
{
    /// <summary>
    /// Meshes up to this many indices are batched: sprites, user-interface quads, short texts. Larger ones
    /// keep their own buffer, uploaded only when they change, which beats re-transforming them every frame.
    /// </summary>
    const int BATCH_INDEX_LIMIT = 1536;

    CompiledPass? batchPass;
    Material? batchMaterial;
    int batchRevision;
    Texture? batchTexture;

    /// <summary>
    /// Appends the draw to the open batch (or opens one) when it may be merged: a pass whose vertex stage
    /// only computes mvp × position, an affine matrix (so the CPU transform is exact), a small mesh.
    /// </summary>
    bool TryBatch(Mesh mesh, in Matrix4x4 mvp, Material material, CompiledPass pass, Texture? mainTexture)
    {
        if (!pass.Program.Batchable || mesh.IndexCount > BATCH_INDEX_LIMIT || !IsAffine(mvp))
        {
            return false;
        }
        bool same = ReferenceEquals(pass, batchPass) && ReferenceEquals(material, batchMaterial)
            && material.Revision == batchRevision && ReferenceEquals(mainTexture, batchTexture);
        if (!same || !stream.HasRoom(mesh.IndexCount))
        {
            Flush();
            batchPass = pass;
            batchMaterial = material;
            batchRevision = material.Revision;
            batchTexture = mainTexture;
        }
        stream.AppendTransformed(mesh, mvp);
        return true;
    }

    /// <summary>Draws the open batch, if any. Every state change and read-back calls this first.</summary>
    void Flush()
    {
        if (batchPass != null && stream.Pending > 0)
        {
            Bind(batchPass, batchMaterial!, batchTexture, Matrix4x4.Identity);
            stream.Draw();
            gpuDraws++;
        }
        stream.Discard();
        batchPass = null;
        batchMaterial = null;
        batchTexture = null;
    }

    static bool IsAffine(in Matrix4x4 m) => m.M14 == 0 && m.M24 == 0 && m.M34 == 0 && m.M44 == 1;
}
