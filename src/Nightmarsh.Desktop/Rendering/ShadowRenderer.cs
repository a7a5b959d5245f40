using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// Draws the frame's shadow maps before the scene: the moon's, fitted to the view, and one tile of a shared atlas for
/// each of the nearest few lamps (<see cref="LampShadowChoice"/>). Casters are the enabled mesh renderers with
/// <see cref="MeshRenderer.CastsShadow"/> whose bounds reach into a map's box; planes (the ground, floors), unlit and
/// see-through surfaces throw none. Copies of one mesh go in one instanced draw, always in their coarse form.
/// Casters that have stood still for a while (<see cref="CasterMotion"/>) are drawn once into maps of their own, which
/// are copied under the moving ones each frame and drawn again only when the box, a tile's lamp or the still casters
/// change: in a scene where only bodies move, only the bodies are drawn.
/// </summary>
internal sealed class ShadowRenderer : IDisposable
{
    /// <summary>
    /// The face the light's views skip on closed shapes. They have no mirror in x as the eye's view has, and in them the
    /// faces turned away from the light are the front-wound ones: culling those leaves the map as it was with both faces
    /// (but for a texel at some silhouettes), which the look pictures confirm.
    /// </summary>
    private const int CullAwayFromLight = 0, CullBack = 1;
    private readonly Shader depth;
    private readonly Shader depthInstanced;
    private readonly RlMaterial depthMaterial;
    private readonly RlMaterial depthInstancedMaterial;
    // Every map of a frame lies in one depth picture: the moon's square on the left, the lamps' tiles two by two on its
    // right. One picture is one pass for the software renderer, whose every pass costs a round of all its threads.
    private DepthTarget? maps;
    // The casters that stand still, drawn once into maps of their own and copied under the moving ones each frame; each
    // is right for as long as its key holds (the same box or lamp, the same size, the same settled casters).
    private readonly CasterMotion motion = new();
    private DepthTarget? still;
    private readonly record struct MoonStillKey(Matrix4x4 View, Matrix4x4 Projection, int Size, int Version);
    private readonly record struct TileStillKey(Vector3 Position, float Range, int TileSize, int Version);
    private MoonStillKey? moonStillKey;
    private readonly TileStillKey?[] tileStillKeys = new TileStillKey?[RenderQuality.MaxLampShadows];
    // Each map's area holds its still map's copy as of a stamp, plus the moving casters drawn over the dirty parts.
    private int moonStillStamp, moonLiveStamp = -1;
    private readonly int[] tileStillStamps = new int[RenderQuality.MaxLampShadows];
    private readonly int[] tileLiveStamps = Enumerable.Repeat(-1, RenderQuality.MaxLampShadows).ToArray();
    private readonly DirtyTexels moonDirty = new();
    private readonly DirtyTexels[] tileDirty = Enumerable.Range(0, RenderQuality.MaxLampShadows).Select(_ => new DirtyTexels()).ToArray();
    private MoonShadowBox? keptMoon;
    private int keptMoonSize;
    private readonly List<(uint Vao, GpuMesh Gpu, Matrix4x4 Model, Vector3 Centre, float Radius, bool Closed, bool Settled)> casters = new();
    private readonly List<(uint Vao, GpuMesh Gpu, Matrix4x4 Model, bool Closed, Vector3 Centre, float Radius)> drawList = new();
    private Matrix4x4[] instanceBuffer = new Matrix4x4[64];
    private readonly Vector3[] lampPositions = new Vector3[ShaderSources.MaxPointLights];

    public ShadowRenderer()
    {
        depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        depthInstanced = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertexInstanced, ShaderSources.DepthFragment);
        if (!Raylib.IsShaderValid(depth) || !Raylib.IsShaderValid(depthInstanced))
            throw new InvalidOperationException("The shadow shaders did not compile (OpenGL 3.3 is needed).");
        unsafe { depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInstanced, "instanceTransform"); }
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        depthInstancedMaterial = Raylib.LoadMaterialDefault();
        depthInstancedMaterial.Shader = depthInstanced;
    }

    /// <summary>The moon's box this frame, when it has a map.</summary>
    public MoonShadowBox? Moon { get; private set; }
    /// <summary>The depth picture holding every map (the moon's and the lamp tiles).</summary>
    public uint Texture => maps?.Texture ?? 0;
    public int MoonMapSize { get; private set; } = 1;
    public int LampTileSize { get; private set; } = 1;
    /// <summary>One texel of the picture, across and up, in its texture coordinates.</summary>
    public Vector2 TexelInPicture => maps is { } m ? new Vector2(1f / m.Width, 1f / m.Height) : Vector2.One;
    /// <summary>Tiles across and down the lamp atlas.</summary>
    public const int AtlasSide = 2;
    /// <summary>Which frame lamps have a map, and their shadows' strengths.</summary>
    public LampShadowChoice Lamps { get; } = new();
    /// <summary>The frustum of each lamp tile.</summary>
    public LampShadowFrustum[] LampFrusta { get; } = new LampShadowFrustum[RenderQuality.MaxLampShadows];
    /// <summary>Shadow maps drawn in the last frame (the moon's counts one, each lamp tile one).</summary>
    public int MapsLastFrame { get; private set; }
    public int CastersLastFrame { get; private set; }
    public int DrawCallsLastFrame { get; private set; }
    public double MillisecondsLastFrame { get; private set; }
    /// <summary>Maps (the moon's, lamp tiles) whose casters that stand still were drawn again in the last frame.</summary>
    public int StillRedrawsLastFrame { get; private set; }
    /// <summary>Texels copied from the still maps in the last frame.</summary>
    public int CopiedTexelsLastFrame { get; private set; }
    /// <summary>Of that, choosing the casters.</summary>
    public double GatherMillisecondsLastFrame { get; private set; }
    /// <summary>How far from the eye the moon's shadows reach (they fade out over the last part).</summary>
    public float Distance { get; private set; }

    /// <summary>
    /// Draws the maps for a camera; the window's frame buffer and a <paramref name="windowWidth"/> by
    /// <paramref name="windowHeight"/> viewport are bound again afterwards.
    /// </summary>
    public void Render(GameInstance instance, List<MeshRenderer> renderers, GpuMeshCache meshes, RenderQuality quality,
        Vector3 eye, Vector3 forward, float fieldOfView, float aspect, Light? moon,
        ReadOnlySpan<Vector3> lampPos, ReadOnlySpan<float> lampRange, int lampCount, int windowWidth, int windowHeight)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        MapsLastFrame = 0;
        CastersLastFrame = 0;
        DrawCallsLastFrame = 0;
        StillRedrawsLastFrame = 0;
        CopiedTexelsLastFrame = 0;
        Distance = quality.MoonShadowDistance;
        Moon = null;
        if (moon is not null && moon.Intensity > 0f)
        {
            Moon = FollowView(eye, forward, fieldOfView, aspect, quality, moon.Transform.Forward);
        }
        for (int i = 0; i < lampCount; i++) lampPositions[i] = lampPos[i];
        Lamps.Choose(eye, lampPositions.AsSpan(0, lampCount), lampCount, Math.Min(quality.LampShadows, RenderQuality.MaxLampShadows), quality.MoonShadowDistance);
        if (Moon is null && Lamps.Mapped == 0) { MillisecondsLastFrame = clock.Elapsed.TotalMilliseconds; return; }

        EnsureMaps(quality.MoonShadowSize, quality.LampShadowSize);
        GatherCasters(instance, renderers, meshes);
        GatherMillisecondsLastFrame = clock.Elapsed.TotalMilliseconds;
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        bool stillBound = false;
        if (Moon is { } box)
        {
            var key = new MoonStillKey(box.View, box.Projection, MoonMapSize, motion.Version);
            if (moonStillKey != key)
            {
                BindStill(ref stillBound);
                var area = MoonArea;
                still!.ClearArea(area.X, area.Y, area.Width, area.Height);
                Rlgl.Viewport(area.X, area.Y, area.Width, area.Height);
                DrawCasters(box.View, box.Projection, (c, r) => box.Holds(c, r), settled: true);
                moonStillKey = key;
                moonStillStamp++;
                StillRedrawsLastFrame++;
            }
        }
        if (Lamps.Mapped > 0)
        {
            for (int lamp = 0; lamp < lampCount; lamp++)
            {
                int tile = Lamps.Tile[lamp];
                if (tile < 0) continue;
                var frustum = LampShadowFrustum.For(lampPos[lamp], lampRange[lamp]);
                LampFrusta[tile] = frustum;
                var key = new TileStillKey(lampPos[lamp], lampRange[lamp], LampTileSize, motion.Version);
                if (tileStillKeys[tile] == key) continue;
                BindStill(ref stillBound);
                var area = TileArea(tile);
                still!.ClearArea(area.X, area.Y, area.Width, area.Height);
                Rlgl.Viewport(area.X, area.Y, area.Width, area.Height);
                DrawCasters(frustum.View, frustum.Projection, (c, r) => frustum.Holds(c, r), settled: true);
                tileStillKeys[tile] = key;
                tileStillStamps[tile]++;
                StillRedrawsLastFrame++;
            }
        }
        // The live picture: each map as its still part holds it, then the moving casters over it, all in one pass.
        if (Moon is not null) RestoreFromStill(MoonArea, moonDirty, ref moonLiveStamp, moonStillStamp);
        for (int lamp = 0; lamp < lampCount; lamp++)
        {
            int tile = Lamps.Tile[lamp];
            if (tile >= 0) RestoreFromStill(TileArea(tile), tileDirty[tile], ref tileLiveStamps[tile], tileStillStamps[tile]);
        }
        maps!.BeginKeeping();
        if (Moon is { } moonBox)
        {
            var area = MoonArea;
            Rlgl.Viewport(area.X, area.Y, area.Width, area.Height);
            DrawCasters(moonBox.View, moonBox.Projection, (c, r) => moonBox.Holds(c, r), settled: false);
            foreach (var c in drawList) moonDirty.Add(TexelRect.Covering(moonBox.MapBounds(c.Centre, c.Radius), area));
            MapsLastFrame++;
        }
        if (Lamps.Mapped > 0)
        {
            for (int lamp = 0; lamp < lampCount; lamp++)
            {
                int tile = Lamps.Tile[lamp];
                if (tile < 0) continue;
                var frustum = LampFrusta[tile];
                var area = TileArea(tile);
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(area.X, area.Y, area.Width, area.Height);
                DrawCasters(frustum.View, frustum.Projection, (c, r) => frustum.Holds(c, r), settled: false);
                foreach (var c in drawList) tileDirty[tile].Add(TexelRect.Covering(frustum.MapBounds(c.Centre, c.Radius), area));
                MapsLastFrame++;
            }
        }
        DepthTarget.End(windowWidth, windowHeight);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        MillisecondsLastFrame = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Makes an area of a map hold what the still map holds there before this frame's moving casters go in: all of it when
    /// the still map was drawn since (its stamp moved on), else only what the last frame's moving casters drew over.
    /// </summary>
    private void RestoreFromStill(TexelRect area, DirtyTexels dirty, ref int liveStamp, int stillStamp)
    {
        if (liveStamp != stillStamp)
        {
            still!.CopyTo(maps!, area);
            liveStamp = stillStamp;
            CopiedTexelsLastFrame += area.Width * area.Height;
        }
        else
            foreach (var rect in dirty.Rects)
            {
                still!.CopyTo(maps!, rect);
                CopiedTexelsLastFrame += rect.Width * rect.Height;
            }
        dirty.Clear();
    }

    private void BindStill(ref bool bound)
    {
        if (bound) return;
        still!.BeginKeeping();
        bound = true;
    }

    private TexelRect MoonArea => new(0, 0, MoonMapSize, MoonMapSize);

    private TexelRect TileArea(int tile) =>
        new(MoonMapSize + (tile % AtlasSide) * LampTileSize, (tile / AtlasSide) * LampTileSize, LampTileSize, LampTileSize);

    /// <summary>
    /// The moon's box for this view: the last one while it still holds the view (it is fitted with some slack), else a
    /// new fit, so the map of the casters that stand still is redrawn only when the view has drifted that far.
    /// </summary>
    private MoonShadowBox FollowView(Vector3 eye, Vector3 forward, float fieldOfView, float aspect, RenderQuality quality, Vector3 moonDirection)
    {
        float slack = quality.MoonShadowDistance * MoonShadowBox.SlackShare;
        var fitted = MoonShadowBox.Fit(eye, forward, fieldOfView, aspect, quality.MoonShadowDistance, moonDirection, quality.MoonShadowSize, slack);
        if (keptMoon is { } kept && keptMoonSize == quality.MoonShadowSize && kept.StillCovers(fitted, slack)) return kept;
        keptMoon = fitted;
        keptMoonSize = quality.MoonShadowSize;
        return fitted;
    }

    /// <summary>Where a lamp tile lies in the atlas: offset and size in texture coordinates.</summary>
    public Vector4 TileRect(int tile)
    {
        var area = TileArea(tile);
        var texel = TexelInPicture;
        return new Vector4(area.X * texel.X, area.Y * texel.Y, area.Width * texel.X, area.Height * texel.Y);
    }

    /// <summary>From the moon box's map coordinates (0 to 1) to the picture's: the moon's square is its left part.</summary>
    public Matrix4x4 MoonAreaInPicture => Matrix4x4.CreateScale(MoonMapSize * TexelInPicture.X, MoonMapSize * TexelInPicture.Y, 1f);

    /// <summary>Whether a renderer throws shadows at all.</summary>
    public static bool Casts(MeshRenderer r) =>
        r.Enabled && r.CastsShadow && r.Mesh.Shape != PrimitiveShape.Plane && !r.Material.Unlit && r.Material.Color.A >= 0.999f
        && !(r.Mesh.Shape == PrimitiveShape.Custom && r.Mesh.Triangles.Length == 0);

    private void GatherCasters(GameInstance instance, List<MeshRenderer> renderers, GpuMeshCache meshes)
    {
        casters.Clear();
        motion.BeginFrame();
        instance.FindObjectsOfType(renderers);
        foreach (var r in renderers)
        {
            if (!Casts(r)) continue;
            var t = r.Transform;
            var scale = t.LossyScale;
            float radius = ViewCuller.BoundingRadius(r.Mesh, scale);
            var gpu = meshes.GetLeast(r.Mesh, scale, out var fix);
            var model = gpu.Fix * Matrix4x4.CreateScale(fix) * t.LocalToWorld;
            bool settled = motion.Observe(r, model, gpu.Mesh.VaoId);
            casters.Add((gpu.Mesh.VaoId, gpu, model, t.Position, radius, IsClosed(r.Mesh.Shape, model), settled));
        }
        motion.EndFrame();
    }

    /// <summary>
    /// A closed primitive's nearest surface towards the light is one of its faces turned to the light, so the faces turned
    /// away can be skipped: the map is the same. Custom meshes may be open (a plank, a leaf of a wall) and draw both faces;
    /// a mirrored copy (its matrix turns it inside out) does too.
    /// </summary>
    internal static bool IsClosed(PrimitiveShape shape, Matrix4x4 model) =>
        shape is PrimitiveShape.Cube or PrimitiveShape.Sphere or PrimitiveShape.Capsule or PrimitiveShape.Cylinder or PrimitiveShape.Cone
        && model.GetDeterminant() > 0f;

    /// <summary>Draws the casters a map's box or cone holds: the settled ones or the moving ones.</summary>
    private void DrawCasters(Matrix4x4 view, Matrix4x4 projection, Func<Vector3, float, bool> holds, bool settled)
    {
        drawList.Clear();
        foreach (var c in casters)
            if (c.Settled == settled && holds(c.Centre, c.Radius)) drawList.Add((c.Vao, c.Gpu, c.Model, c.Closed, c.Centre, c.Radius));
        CastersLastFrame += drawList.Count;
        drawList.Sort(static (a, b) => a.Closed != b.Closed ? a.Closed.CompareTo(b.Closed) : a.Vao.CompareTo(b.Vao));
        Rlgl.SetMatrixProjection(projection.ToRaylib());
        Rlgl.SetMatrixModelView(view.ToRaylib());
        int i = 0;
        while (i < drawList.Count)
        {
            int end = i + 1;
            while (end < drawList.Count && drawList[end].Vao == drawList[i].Vao && drawList[end].Closed == drawList[i].Closed) end++;
            if (drawList[i].Closed) { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullAwayFromLight); }
            else Rlgl.DisableBackfaceCulling();
            if (end - i == 1) Raylib.DrawMesh(drawList[i].Gpu.Mesh, depthMaterial, drawList[i].Model.ToRaylib());
            else
            {
                int count = end - i;
                if (instanceBuffer.Length < count) instanceBuffer = new Matrix4x4[Math.Max(count, instanceBuffer.Length * 2)];
                for (int k = 0; k < count; k++) instanceBuffer[k] = drawList[i + k].Model.ToRaylib();
                Raylib.DrawMeshInstanced(drawList[i].Gpu.Mesh, depthInstancedMaterial, instanceBuffer, count);
            }
            DrawCallsLastFrame++;
            i = end;
        }
    }

    private void EnsureMaps(int moonSize, int tileSize)
    {
        int width = moonSize + tileSize * AtlasSide, height = Math.Max(moonSize, tileSize * AtlasSide);
        if (maps is { } m && m.Width == width && m.Height == height && MoonMapSize == moonSize && LampTileSize == tileSize) return;
        maps?.Dispose();
        still?.Dispose();
        maps = new DepthTarget(width, height);
        still = new DepthTarget(width, height);
        MoonMapSize = moonSize;
        LampTileSize = tileSize;
        // A new picture holds nothing yet: every map is drawn afresh (its area cleared, as a new texture may hold anything).
        moonStillKey = null;
        moonLiveStamp = -1;
        Array.Clear(tileStillKeys);
        Array.Fill(tileLiveStamps, -1);
    }

    public void Dispose()
    {
        maps?.Dispose();
        still?.Dispose();
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(depthInstanced);
    }
}
