/*
 * Groups visible meshes into batches and draws them, instanced where a batch holds several
 * transforms. CollectMeshes fills _opaque and _transparent through AddToBatch, DrawBatches draws
 * one of these lists, and ReleaseBatches empties both and returns the batches to _batchPool.
 * Opaque draws merge when mesh, material and block values match; transparent ones stay single so
 * they can be sorted by distance. _cameraPos must be set before collecting, because the sort
 * distances are taken then.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Rendering.Raylib;

internal sealed partial class FrameRenderer
{
    /// <summary>Renderers that share a mesh, a material and equal property-block values.</summary>
    private sealed class Batch
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public PropertySet? Block;
        /// <summary>
        /// Only the first Count entries are valid. The array stays with the batch in the pool, so
        /// its grown capacity is used again.
        /// </summary>
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        /// <summary>
        /// Squared distance from the camera to the first transform added; enough for ordering and
        /// saves a square root.
        /// </summary>
        public float SortDistance;

        public void Add(Matrix4x4 world)
        {
            if (Count == Transforms.Length)
                Array.Resize(ref Transforms, Count * 2);
            // raylib takes column-vector matrices: transpose System.Numerics' row-vector form.
            Transforms[Count++] = Matrix4x4.Transpose(world);
        }
    }

    private void CollectMeshes(RenderWorld world)
    {
        var renderers = world.Renderers.Items;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is RigRenderer rig)
            {
                // A rig has a matrix and a material slot for each part, so it cannot take the
                // single-mesh path below.
                CollectRig(rig);
                continue;
            }

            if (renderers[i] is not MeshRenderer mr || mr.Mesh is not { VertexCount: > 0, IsDestroyed: false } mesh)
                continue;
            var world4 = mr.Transform.LocalToWorldMatrix;
            var mats = mr.sharedMaterials;
            // Each slot with a live material adds the whole mesh once more, so two materials mean
            // two draws.
            for (int slot = 0; slot < mats.Length; slot++)
            {
                if (mats[slot] is { IsDestroyed: false } material)
                    AddToBatch(mesh, material, mr.BlockValues(slot), world4);
            }
        }

        // Farthest first, by comparing b to a: blending needs what lies behind to be drawn
        // already.
        if (_transparent.Count > 1)
            _transparent.Sort(static (a, b) => b.SortDistance.CompareTo(a.SortDistance));
    }

    private void CollectRig(RigRenderer rig)
    {
        var mats = rig.sharedMaterials;
        for (int p = 0; p < rig.PartCount; p++)
        {
            // The cast turns a negative slot into a huge number, so one comparison rejects both -1
            // and an index past the end.
            if (!rig.TryGetPart(p, out var mesh, out var world4, out int slot) || (uint)slot >= (uint)mats.Length)
                continue;
            if (mats[slot] is { IsDestroyed: false } material)
                AddToBatch(mesh, material, rig.BlockValues(slot), world4);
        }
    }

    private void AddToBatch(Mesh mesh, Material material, PropertySet? block, Matrix4x4 world4)
    {
        // An empty block changes nothing, so it is treated as none and can share a batch with
        // renderers that have no block.
        if (block is { IsEmpty: true })
            block = null;
        // Queues from 2500 up are blended and sorted; lower ones are merged.
        bool transparent = material.EffectiveRenderQueue >= 2500;
        var list = transparent ? _transparent : _opaque;
        // Skipping the search gives every transparent draw its own batch, and so its own place in
        // the sort.
        var batch = transparent ? null : FindBatch(list, mesh, material, block);
        if (batch is null)
        {
            batch = _batchPool.Count > 0 ? _batchPool.Pop() : new Batch();
            batch.Mesh = mesh;
            batch.Material = material;
            batch.Block = block;
            // Pooled batches come back with their old count, so it is reset here before the first
            // Add.
            batch.Count = 0;
            batch.SortDistance = Vector3.DistanceSquared(world4.Translation, _cameraPos);
            list.Add(batch);
        }

        batch.Add(world4);
    }

    private static Batch? FindBatch(List<Batch> list, Mesh mesh, Material material, PropertySet? block)
    {
        // Searching from the newest end finds a run of like renderers at the first try.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var b = list[i];
            if (!ReferenceEquals(b.Mesh, mesh) || !ReferenceEquals(b.Material, material))
                continue;
            // Either both have no block, or both have one with equal values; the reference test
            // comes first to spare comparing values.
            if (b.Block is null ? block is null : block is not null && (ReferenceEquals(b.Block, block) || b.Block.SameValues(block)))
                return b;
        }

        return null;
    }

    /// <summary>
    /// Call after drawing and before the next collection, or old batches would stay in the lists
    /// and be drawn again.
    /// </summary>
    private void ReleaseBatches()
    {
        foreach (var b in _opaque)
            Recycle(b);
        foreach (var b in _transparent)
            Recycle(b);
        _opaque.Clear();
        _transparent.Clear();
    }

    private void Recycle(Batch b)
    {
        // Dropping the references keeps an idle batch from holding on to meshes and materials.
        b.Block = null;
        b.Mesh = null!;
        b.Material = null!;
        _batchPool.Push(b);
    }

    private void DrawBatches(List<Batch> batches, RenderSettings settings, bool transparent)
    {
        if (batches.Count == 0)
            return;
        // Sends out pending immediate vertices before the depth mask changes under them.
        Rlgl.DrawRenderBatchActive();
        if (transparent)
            Rlgl.DisableDepthMask();
        // Uniform values stay with their program, so the light is set once here rather than for
        // each batch.
        foreach (var p in _gpu.MeshPrograms)
        {
            p.Set(p.SunDir, settings.SunDirection);
            p.Set(p.SunColor, new Vector3(settings.SunColor.R, settings.SunColor.G, settings.SunColor.B));
            p.Set(p.Ambient, new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B));
        }

        foreach (var batch in batches)
            DrawBatch(batch);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawBatch(Batch batch)
    {
        var shader = batch.Material.Shader;
        // The name prefix alone picks the toon programs; any other shader is drawn with the unlit
        // ones.
        bool toon = shader.Name.StartsWith("Toon/", StringComparison.Ordinal);
        bool instanced = batch.Count > 1;
        var program = toon ? (instanced ? _gpu.ToonInstanced : _gpu.ToonStatic) : (instanced ? _gpu.UnlitInstanced : _gpu.UnlitStatic);
        if (program is null)
            return;
        if (!toon && shader.Name == BuiltInShaders.UnlitTransparent)
        {
            // The transparent shader's tint is its colour.
            var tint = batch.Block is { } b && b.TryGetColor(ShaderIds.TintColor, out var t) ? t : batch.Material.GetColor(ShaderIds.TintColor);
            ApplyProperties(program, batch.Material, batch.Block);
            // Set after ApplyProperties so that the tint is the colour that stands. A block's tint
            // wins over the material's.
            program.Set(program.PropertyLocation(ShaderIds.Color), tint);
        }
        else
        {
            ApplyProperties(program, batch.Material, batch.Block);
        }

        var mesh = _gpu.Mesh(batch.Mesh);
        if (toon)
        {
            // A block value overrides the material's; zero or less skips the outline pass.
            float outline = batch.Block is { } bb && bb.TryGetFloat(ShaderIds.Outline, out var o) ? o : batch.Material.GetFloat(ShaderIds.Outline);
            if (outline > 0f)
            {
                // Inverted hull: the grown mesh with its front faces culled leaves a rim of back faces around the object.
                program.Set(program.OutlineWidth, outline);
                program.Set(program.OutlinePass, 1);
                Rlgl.SetCullFace(CullFront);
                Draw(mesh, program, batch);
                // Culling, width and pass flag are all put back, since they would otherwise carry
                // over into the normal draw below and into later batches.
                Rlgl.SetCullFace(CullBack);
                program.Set(program.OutlineWidth, 0f);
                program.Set(program.OutlinePass, 0);
            }
        }

        Draw(mesh, program, batch);
    }

    private unsafe void Draw(Raylib_cs.Mesh mesh, GpuProgram program, Batch batch)
    {
        // Counts submissions, not objects: an outlined batch adds two, and a hundred instances in
        // one call add one.
        DrawCalls++;
        // Must agree with DrawBatch, which picks an instanced program only when Count is above 1.
        if (batch.Count == 1)
        {
            RL.DrawMesh(mesh, program.Material, batch.Transforms[0]);
            return;
        }

        // Pinned because raylib reads the matrices through a raw pointer, and the garbage
        // collector must not move the array meanwhile.
        fixed (Matrix4x4* m = batch.Transforms)
            RL.DrawMeshInstanced(mesh, program.Material, m, batch.Count);
    }
}
