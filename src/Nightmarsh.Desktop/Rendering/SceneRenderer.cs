using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Nightmarsh.Engine.Rendering.Camera;
using EngineMaterial = Nightmarsh.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// Draws one instance's 3D scene: sky, every active mesh renderer with the lit surface shader,
/// then outlines through walls. The engine's world has +x to the right of +z (forward), the
/// opposite hand of OpenGL's, so the view mirrors x and the culled face is swapped to match.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly SurfaceShader shaders = new();
    private readonly GpuMeshCache meshes = new();
    private readonly SkyPainter sky = new();
    private readonly LampHalos halos = new();
    private readonly LampMoths moths = new();
    private readonly ShadowRenderer shadows = new();
    // The frame's lamps with a shadow map (bit i: lamp i), and per atlas tile what the programs are told about it.
    private int shadowedLamps;
    private readonly Matrix4x4[] drawLampShadowMatrix = new Matrix4x4[RenderQuality.MaxLampShadows];
    private readonly Vector4[] drawLampTile = new Vector4[RenderQuality.MaxLampShadows];
    private readonly float[] drawLampShadowStrength = new float[RenderQuality.MaxLampShadows];
    private Matrix4x4 moonShadowMatrix;
    private bool moonShadowOn;
    private long shadowFrame = -1;
    /// <summary>Texture units the shadow maps are bound to while the meshes are drawn.</summary>
    private const int MoonShadowUnit = 1, LampShadowUnit = 2;
    private readonly RlMaterial outlineMaterial;
    private readonly Vector3[] pointPos = new Vector3[ShaderSources.MaxPointLights];
    private readonly Vector3[] pointColor = new Vector3[ShaderSources.MaxPointLights];
    private readonly float[] pointInvRange = new float[ShaderSources.MaxPointLights];
    private int pointCount;
    // The lamps of one draw, packed from the frame's by its lamp set.
    private readonly Vector3[] drawPointPos = new Vector3[ShaderSources.MaxPointLights];
    private readonly Vector3[] drawPointColor = new Vector3[ShaderSources.MaxPointLights];
    private readonly float[] drawPointInvRange = new float[ShaderSources.MaxPointLights];
    private readonly float[] pointRange = new float[ShaderSources.MaxPointLights];
    private readonly List<DrawItem> opaque = new();
    // Kept and refilled every frame, so drawing a frame builds no lists.
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<(float Key, int Order, Light Light)> nearLamps = new();
    private readonly List<DrawItem> transparent = new();
    private readonly List<DrawItem> outlined = new();
    private readonly InFrontLayer<DrawItem> inFront = new();
    private readonly Action<DrawItem> drawInFront;
    private readonly ViewCuller culler = new();

    /// <summary>
    /// One draw; <paramref name="LampSet"/> says which of the frame's lamps can reach it (bit i: lamp i), the only ones its pixels pay for.
    /// <paramref name="Floor"/>: a plane (the ground, floors), drawn after everything else that is opaque.
    /// </summary>
    private readonly record struct DrawItem(GpuMesh Gpu, Matrix4x4 Model, EngineMaterial Material, float Distance, int MaterialOrder, SurfaceVariant Variant, int VariantOrder, int ShareOrder, int LampSet, bool Floor = false);

    /// <summary>
    /// Planes larger than this (world units) are drawn as tiles of about this size, so that each tile's pixels light
    /// with the few lamps that reach it rather than every lamp in view (the ground spans the whole map).
    /// </summary>
    public const float PlaneTileSize = 24f;
    /// <summary>Tiles overlap by this share of their size, so no seam between two can let the sky through.</summary>
    private const float TileOverlap = 0.002f;

    /// <summary>
    /// What materials must share to be drawn in one instanced call: everything but the colour,
    /// which each copy brings in the spare bottom row of its model matrix.
    /// </summary>
    private readonly record struct SharedLook(Nightmarsh.Engine.Rendering.Color Emission, Vector2 Offset, float Amount, float Alpha);

    private readonly Dictionary<SharedLook, int> shareOrder = new();

    private readonly Dictionary<EngineMaterial, int> materialOrder = new(ReferenceEqualityComparer.Instance);
    private Matrix4x4[] instanceBuffer = new Matrix4x4[64];

    /// <summary>Copies of one mesh in materials that differ only in colour are drawn with a single call once there are this many.</summary>
    private const int InstancedFrom = 2;

    /// <summary>What the shader is told about a material; compared to skip sending the same again.</summary>
    internal readonly record struct MaterialValues(Nightmarsh.Engine.Rendering.Color Color, Nightmarsh.Engine.Rendering.Color Emission, Vector2 Offset, float Amount);

    /// <summary>This frame's lights, fog and camera, sent to each program the first time the frame uses it.</summary>
    private readonly record struct FrameValues(Vector3 Eye, Vector3 Ambient, Vector3 MoonDir, Vector3 MoonColor, Vector3 FogColor,
        float FogStart, float FogEnd, bool FogOn, float Time, int PointCount, Vector3 RimColor);

    /// <summary>Height fog lies thickest on the ground and thins out up to this height (world units).</summary>
    public const float HeightFogReach = 5f;
    /// <summary>How bright a body's rim is: the moon's hue at this brightness, whatever the moon's strength.</summary>
    public const float RimBrightness = 0.38f;
    private Matrix4x4 frameViewProjection;

    private FrameValues frameValues;
    private readonly System.Diagnostics.Stopwatch partTimer = new();
    private double collectMilliseconds;
    private float pixelsPerUnitAtOneMetre;

    /// <summary>Round meshes smaller than this on screen (radius in pixels of the picture) are drawn with fewer triangles.</summary>
    internal const float CoarseBelowPixels = 24f;
    /// <summary>Round meshes smaller than this use the fewest-sided form, as the shadow maps do (an eye, a finger, a far limb).</summary>
    internal const float LeastBelowPixels = 4f;
    private long frameNumber;

    public SceneRenderer()
    {
        outlineMaterial = Raylib.LoadMaterialDefault();
        outlineMaterial.Shader = shaders.Outline;
        drawInFront = item => DrawSurface(item);
    }

    /// <summary>What the renderer draws at the player's chosen quality.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.For(RenderQuality.Default);

    /// <summary>Shadow maps drawn for the last frame.</summary>
    public int ShadowMapsLastFrame => shadowFrame == frameNumber ? shadows.MapsLastFrame : 0;
    public ShadowRenderer Shadows => shadows;

    /// <summary>
    /// Draws this frame's shadow maps for the scene's camera and a picture of <paramref name="width"/> by
    /// <paramref name="height"/>. Call before the frame buffer the scene goes into is bound (it binds its own and then
    /// the window's, with a <paramref name="windowWidth"/> by <paramref name="windowHeight"/> viewport).
    /// </summary>
    public void PrepareShadows(GameInstance instance, int width, int height, int windowWidth, int windowHeight)
    {
        var camera = EngineCamera.Of(instance);
        shadowFrame = frameNumber + 1; // the frame DrawWorld is about to draw
        moonShadowOn = false;
        shadowedLamps = 0;
        if (camera is null) return;
        var env = instance.Environment;
        float aspect = width / (float)Math.Max(height, 1);
        var viewProjection = CameraMatrices.View(camera) * CameraMatrices.Projection(camera, aspect);
        var eye = camera.Transform.Position;
        culler.Begin(viewProjection, eye, env.FogEnabled ? env.FogEnd : camera.FarClip);
        SetFrameUniforms(instance, eye);
        var moon = Brightest(lights, LightKind.Directional);
        shadows.Render(instance, renderers, meshes, Quality, eye, camera.Transform.Forward, camera.FieldOfView, aspect, moon,
            pointPos, pointRange, pointCount, windowWidth, windowHeight);
        TakeShadowValues();
    }

    /// <summary>What the surface programs need from this frame's maps.</summary>
    private void TakeShadowValues()
    {
        moonShadowOn = shadows.Moon is not null;
        if (shadows.Moon is { } box)
        {
            // World to map: the box's view and projection, then from -1..1 to 0..1 (depth is stored the same way).
            var toMap = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
            moonShadowMatrix = box.ViewProjection * toMap * shadows.MoonAreaInPicture;
        }
        shadowedLamps = 0;
        for (int i = 0; i < pointCount; i++)
            if (i < shadows.Lamps.Tile.Length && shadows.Lamps.Tile[i] >= 0) shadowedLamps |= 1 << i;
    }

    /// <summary>Draws the whole scene into the current frame buffer (call between BeginDrawing and EndDrawing).</summary>
    public void Draw(GameInstance instance, int width, int height, bool vignette = true)
    {
        if (EngineCamera.Of(instance) is null)
        {
            DrawBackdrop(instance, width, height);
            if (vignette) DrawVignette(width, height);
            return;
        }
        // The sky goes in after the opaque meshes, only where none of them is: most of it is hidden behind them.
        sky.Clear(instance.Environment);
        DrawWorld(instance, width, height, skyBehind: true);
        if (vignette) DrawVignette(width, height);
    }

    /// <summary>The sky behind everything: its gradient, stars and moon.</summary>
    public void DrawBackdrop(GameInstance instance, int width, int height)
    {
        var env = instance.Environment;
        var camera = EngineCamera.Of(instance);
        if (camera is null)
        {
            sky.DrawBackdrop(env, width, height, null);
            return;
        }
        var viewProjection = CameraMatrices.View(camera) * CameraMatrices.Projection(camera, width / (float)Math.Max(height, 1));
        sky.DrawBackdrop(env, width, height, new SkyView(viewProjection, camera.Transform.Position, MoonDirection(instance), width, height));
    }

    /// <summary>The dark edges over the picture.</summary>
    public void DrawVignette(int width, int height) => sky.DrawVignette(width, height);

    /// <summary>Every mesh renderer and outline, over whatever the frame buffer holds.</summary>
    /// <param name="skyBehind">Paint the sky after the opaque meshes where they left the picture empty (it was cleared to the sky's top colour).</param>
    public void DrawWorld(GameInstance instance, int width, int height, bool skyBehind = false)
    {
        var env = instance.Environment;
        var camera = EngineCamera.Of(instance);
        if (camera is null) return;

        var view = CameraMatrices.View(camera);
        var projection = CameraMatrices.Projection(camera, width / (float)Math.Max(height, 1));
        var viewProjection = view * projection;
        frameViewProjection = viewProjection;
        var eye = camera.Transform.Position;

        meshes.BeginFrame();
        frameNumber++;
        if (shadowFrame != frameNumber) { moonShadowOn = false; shadowedLamps = 0; }
        drawCalls = 0;
        triangles = 0;
        culler.Begin(viewProjection, eye, env.FogEnabled ? env.FogEnd : camera.FarClip);
        // Half the picture's height over the tangent of half the field of view: a unit at one metre spans this many pixels.
        pixelsPerUnitAtOneMetre = height * 0.5f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        partTimer.Restart();
        SetFrameUniforms(instance, eye);
        Collect(instance, eye);
        collectMilliseconds = partTimer.Elapsed.TotalMilliseconds;
        partTimer.Restart();

        var rlCamera = new Camera3D(Vector3.Zero, -Vector3.UnitZ, new Vector3(0, 1, 0), camera.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCamera);
        Rlgl.SetMatrixProjection(projection.ToRaylib());
        Rlgl.SetMatrixModelView(view.ToRaylib());

        // Grouped by material and mesh: each material's values are sent once, and copies of one
        // mesh go to the graphics card in one call.
        opaque.Sort(static (a, b) =>
        {
            // The floors last: whatever stands on them is drawn first, so the floor's pixels behind it fail the depth
            // test before they are shaded (the ground's pattern is among the dearest).
            int byFloor = a.Floor.CompareTo(b.Floor);
            if (byFloor != 0) return byFloor;
            int byProgram = a.VariantOrder.CompareTo(b.VariantOrder);
            if (byProgram != 0) return byProgram;
            int byLook = a.ShareOrder.CompareTo(b.ShareOrder);
            if (byLook != 0) return byLook;
            int byMesh = a.Gpu.Mesh.VaoId.CompareTo(b.Gpu.Mesh.VaoId);
            if (byMesh != 0) return byMesh;
            int byLamps = a.LampSet.CompareTo(b.LampSet);
            return byLamps != 0 ? byLamps : a.MaterialOrder.CompareTo(b.MaterialOrder);
        });
        ForgetMaterials();
        // Opaque pixels replace what is under them: blending them would read the picture back for nothing.
        Rlgl.DisableColorBlend();
        BindShadowMaps(true);
        DrawOpaqueGroups();
        Rlgl.EnableColorBlend();
        if (skyBehind) PaintSkyBehind(instance, width, height, viewProjection, eye, view, projection);

        Rlgl.DisableDepthMask();
        ForgetMaterials();
        foreach (var item in transparent.OrderByDescending(i => i.Distance)) DrawSurface(item);
        Rlgl.EnableDepthMask();

        halos.Draw(instance, camera, pixelsPerUnitAtOneMetre, height);
        if (Quality.Wind) moths.Draw(instance, camera);
        DrawOutlines(viewProjection, eye, height);
        ForgetMaterials();
        inFront.Draw(projection, drawInFront);
        BindShadowMaps(false);
        SubmitMillisecondsLastFrame = partTimer.Elapsed.TotalMilliseconds;
        CollectMillisecondsLastFrame = collectMilliseconds;

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        DrawCallsLastFrame = drawCalls;
        TrianglesLastFrame = triangles;
    }

    /// <summary>Renderers drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }
    /// <summary>Renderers skipped in the last frame because they were out of view.</summary>
    public int CulledLastFrame { get; private set; }
    /// <summary>Mesh draw calls sent in the last frame (an instanced call counts once).</summary>
    public int DrawCallsLastFrame { get; private set; }
    public SceneFrameCounts LastFrame => new(DrawCallsLastFrame, TrianglesLastFrame, DrawnLastFrame, CulledLastFrame,
        CollectMillisecondsLastFrame, SubmitMillisecondsLastFrame, ShadowMapsLastFrame,
        ShadowMapsLastFrame > 0 ? shadows.CastersLastFrame : 0, ShadowMapsLastFrame > 0 ? shadows.DrawCallsLastFrame : 0,
        ShadowMapsLastFrame > 0 ? shadows.MillisecondsLastFrame : 0);
    /// <summary>Processor time of the last frame spent choosing what to draw.</summary>
    public double CollectMillisecondsLastFrame { get; private set; }
    /// <summary>Processor time of the last frame spent sending the draws (a software renderer shades vertices here).</summary>
    public double SubmitMillisecondsLastFrame { get; private set; }
    private int drawCalls, triangles;
    /// <summary>Triangles sent in the last frame (each copy of an instanced mesh counted).</summary>
    public int TrianglesLastFrame { get; private set; }

    private void Collect(GameInstance instance, Vector3 eye)
    {
        opaque.Clear();
        transparent.Clear();
        outlined.Clear();
        inFront.Clear();
        if (materialOrder.Count > 4096) materialOrder.Clear(); // materials come and go with scenes
        shareOrder.Clear();
        int culled = 0;
        instance.FindObjectsOfType(renderers);
        foreach (var r in renderers)
        {
            if (!r.Enabled) continue;
            if (r.Mesh.Shape == PrimitiveShape.Custom && r.Mesh.Triangles.Length == 0) continue; // nothing to draw
            var t = r.Transform;
            // Outlines show through walls, so outlined meshes skip only the side planes' test.
            if (!r.Material.OutlineEnabled && !culler.MayBeVisible(r.Mesh, t.Position, t.LossyScale))
            {
                culled++;
                continue;
            }
            var world = t.LocalToWorld;
            float pixelRadius = RoundnessInPixels(r.Mesh.Shape, t.LossyScale, culler.RadiusOf(r.Mesh, t.LossyScale), Vector3.Distance(eye, t.Position), pixelsPerUnitAtOneMetre);
            var gpu = pixelRadius < LeastBelowPixels
                ? meshes.GetLeast(r.Mesh, t.LossyScale, out var scaleFix)
                : meshes.Get(r.Mesh, t.LossyScale, out scaleFix, coarse: pixelRadius < CoarseBelowPixels);
            var model = gpu.Fix * Matrix4x4.CreateScale(scaleFix) * world;
            if (!materialOrder.TryGetValue(r.Material, out int order))
            {
                order = materialOrder.Count;
                materialOrder[r.Material] = order;
            }
            var m = r.Material;
            // A dissolve at 0 looks like none, so it draws with the cheaper program.
            var variant = new SurfaceVariant(m.Pattern, m.Unlit, m.Dissolve && m.GetFloat("_Amount") > 0f) { Rim = m.Rim && !m.Unlit, Wind = m.Wind && Quality.Wind };
            var look = new SharedLook(m.Emission, m.TextureOffset, variant.Dissolve ? m.GetFloat("_Amount") : 0f, m.Color.A);
            if (!shareOrder.TryGetValue(look, out int share))
            {
                share = shareOrder.Count;
                shareOrder[look] = share;
            }
            var item = WithLamps(new DrawItem(gpu, model, m, Vector3.Distance(eye, t.Position), order, variant, 0, share, 0, r.Mesh.Shape == PrimitiveShape.Plane),
                LampsReaching(WorldBox.Of(r.Mesh, world)));
            bool see = r.Material.Color.A < 0.999f;
            if (!see && !r.Material.OutlineEnabled && r.Mesh.Shape == PrimitiveShape.Plane && !variant.Unlit
                && MathF.Max(MathF.Abs(t.LossyScale.X), MathF.Abs(t.LossyScale.Z)) > PlaneTileSize)
            {
                AddPlaneTiles(item, t.LossyScale, world);
                continue;
            }
            if (r.DrawnInFront) { inFront.Add(item); continue; }
            (see ? transparent : opaque).Add(item);
            if (r.Material.OutlineEnabled) outlined.Add(item);
            if (m.Pattern == SurfacePattern.Water && Quality.Mist) AddMist(item, r.Mesh, world, eye);
        }
        DrawnLastFrame = opaque.Count + transparent.Count + inFront.Count;
        CulledLastFrame = culled;
    }

    /// <summary>
    /// Paints the sky where the opaque meshes left the picture empty: at the far end of the depth range with the depth
    /// test on, so every pixel a mesh covers is skipped before it is shaded, and the picture is the same as with the sky
    /// painted first. The transparent surfaces come after, over either.
    /// </summary>
    private void PaintSkyBehind(GameInstance instance, int width, int height, Matrix4x4 viewProjection, Vector3 eye, Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(FarPlaneOrtho(width, height).ToRaylib());
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        sky.Paint(instance.Environment, width, height, new SkyView(viewProjection, eye, MoonDirection(instance), width, height));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection.ToRaylib());
        Rlgl.SetMatrixModelView(view.ToRaylib());
    }

    /// <summary>
    /// The window's pixel coordinates (origin at the top left, y down) with every point at depth 1, the far end,
    /// which only pixels that nothing has been drawn on still hold.
    /// </summary>
    public static Matrix4x4 FarPlaneOrtho(int width, int height) => new(
        2f / Math.Max(width, 1), 0, 0, 0,
        0, -2f / Math.Max(height, 1), 0, 0,
        0, 0, 0, 0,
        -1, 1, 1, 1);

    /// <summary>
    /// How large a shape's roundness is on the picture, in pixels: a capsule's is the radius of its round section at
    /// its nearer end, however long it is (its slices go round that section); other shapes' their bounding radius at
    /// their centre.
    /// </summary>
    internal static float RoundnessInPixels(PrimitiveShape shape, Vector3 scale, float boundingRadius, float distance, float pixelsPerUnitAtOneMetre)
    {
        if (shape == PrimitiveShape.Capsule)
        {
            float radius = 0.5f * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            float halfStraight = MathF.Max(0.5f * MathF.Abs(scale.Y) - radius, 0f);
            return radius * pixelsPerUnitAtOneMetre / MathF.Max(distance - halfStraight, 0.01f);
        }
        return boundingRadius * pixelsPerUnitAtOneMetre / MathF.Max(distance, 0.01f);
    }

    /// <summary>The lamps of this frame whose reach touches a draw's box: a lamp out of reach adds exactly nothing there.</summary>
    private int LampsReaching(WorldBox box)
    {
        int set = 0;
        for (int i = 0; i < pointCount; i++)
            if (box.Touches(pointPos[i], pointRange[i])) set |= 1 << i;
        return set;
    }

    /// <summary>A draw with its lamp set, and the program that adds up just that many lamps (unlit ones none).</summary>
    private DrawItem WithLamps(DrawItem item, int set)
    {
        if (item.Variant.Unlit) set = 0;
        int slots = SurfaceVariant.LampSlots(System.Numerics.BitOperations.PopCount((uint)set));
        int shadowLamps = System.Numerics.BitOperations.PopCount((uint)(set & shadowedLamps));
        bool lit = !item.Variant.Unlit;
        var variant = item.Variant with
        {
            Lamps = slots, ShadowLamps = shadowLamps, MoonShadow = lit && moonShadowOn,
            Taps = lit && (moonShadowOn || shadowLamps > 0) ? Quality.SoftTaps : 1,
        };
        return item with { LampSet = set, Variant = variant, VariantOrder = variant.Order };
    }

    /// <summary>Mist lies this far above water, in wisps of the fog's colour that the moon and lamps light.</summary>
    public const float MistHeight = 0.35f;
    private readonly EngineMaterial mist = new("Mist over water", new Nightmarsh.Engine.Rendering.Color(0.55f, 0.6f, 0.66f, 0.38f)) { Pattern = SurfacePattern.Mist };

    /// <summary>A layer of mist over a water surface: its own shape raised a little, drawn with the see-through surfaces.</summary>
    private void AddMist(in DrawItem water, Nightmarsh.Engine.Rendering.Mesh shape, Matrix4x4 world, Vector3 eye)
    {
        var model = water.Model * Matrix4x4.CreateTranslation(0, MistHeight, 0);
        if (!materialOrder.TryGetValue(mist, out int order))
        {
            order = materialOrder.Count;
            materialOrder[mist] = order;
        }
        var variant = new SurfaceVariant(SurfacePattern.Mist, false, false);
        var box = WorldBox.Of(shape, world * Matrix4x4.CreateTranslation(0, MistHeight, 0));
        var item = WithLamps(water with { Model = model, Material = mist, Variant = variant, VariantOrder = variant.Order, MaterialOrder = order,
            Distance = Vector3.Distance(eye, model.Translation), Floor = false }, LampsReaching(box));
        transparent.Add(item);
    }

    /// <summary>A large plane as a grid of tiles (the unit plane spans -0.5..0.5 in x and z), each with the lamps that reach it.</summary>
    private void AddPlaneTiles(in DrawItem whole, Vector3 scale, Matrix4x4 world)
    {
        int nx = Math.Clamp((int)MathF.Ceiling(MathF.Abs(scale.X) / PlaneTileSize), 1, 64);
        int nz = Math.Clamp((int)MathF.Ceiling(MathF.Abs(scale.Z) / PlaneTileSize), 1, 64);
        float tileX = MathF.Abs(scale.X) / nx, tileZ = MathF.Abs(scale.Z) / nz;
        float radius = 0.71f * MathF.Sqrt(tileX * tileX + tileZ * tileZ);
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                var local = Matrix4x4.CreateScale((1f + TileOverlap) / nx, 1f, (1f + TileOverlap) / nz)
                            * Matrix4x4.CreateTranslation((i + 0.5f) / nx - 0.5f, 0f, (k + 0.5f) / nz - 0.5f);
                var centre = Vector3.Transform(new Vector3((i + 0.5f) / nx - 0.5f, 0f, (k + 0.5f) / nz - 0.5f), world);
                if (!culler.SphereMayBeVisible(centre, radius)) continue;
                opaque.Add(WithLamps(whole with { Model = whole.Gpu.Fix * local * world },
                    LampsReaching(WorldBox.OfUnitPlane(local * world))));
            }
    }

    private Vector3 MoonDirection(GameInstance instance)
    {
        FindEnabledLights(instance);
        var moon = Brightest(lights, LightKind.Directional);
        return moon is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : Vector3.Normalize(moon.Transform.Forward);
    }

    /// <summary>The enabled lights, in the order the instance lists them.</summary>
    private void FindEnabledLights(GameInstance instance)
    {
        instance.FindObjectsOfType(lights);
        lights.RemoveAll(static l => !l.Enabled);
    }

    /// <summary>The brightest light of a kind, the first listed of equally bright ones.</summary>
    private static Light? Brightest(List<Light> lights, LightKind kind)
    {
        Light? best = null;
        foreach (var l in lights)
            if (l.Kind == kind && (best is null || Comparer<float>.Default.Compare(l.Intensity, best.Intensity) > 0)) best = l;
        return best;
    }

    private void SetFrameUniforms(GameInstance instance, Vector3 eye)
    {
        var env = instance.Environment;
        FindEnabledLights(instance);
        var moon = Brightest(lights, LightKind.Directional);
        var moonDir = moon is null ? -new Vector3(0, 1, 0) : Vector3.Normalize(moon.Transform.Forward);
        var moonColor = moon is null ? Vector3.Zero : moon.Color.Rgb() * moon.Intensity;
        // The lamps nearest the eye (counting their reach) light the frame. A lamp whose reach lies wholly out of view
        // (or past the fog's end) lights no pixel of it, yet every pixel would pay for it: it is left out.
        // Nearest first by how far the reach falls short of the eye; on a tie, the first listed.
        nearLamps.Clear();
        foreach (var l in lights)
            if (l.Kind == LightKind.Point && l.Range > 0 && l.Intensity > 0 && culler.SphereMayBeVisible(l.Transform.Position, l.Range))
                nearLamps.Add((Vector3.Distance(l.Transform.Position, eye) - l.Range, nearLamps.Count, l));
        nearLamps.Sort(static (a, b) =>
        {
            int byKey = Comparer<float>.Default.Compare(a.Key, b.Key);
            return byKey != 0 ? byKey : a.Order.CompareTo(b.Order);
        });
        int count = Math.Min(nearLamps.Count, ShaderSources.MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            var lamp = nearLamps[i].Light;
            pointPos[i] = lamp.Transform.Position;
            pointColor[i] = lamp.Color.Rgb() * lamp.Intensity;
            pointRange[i] = lamp.Range;
            pointInvRange[i] = 1f / lamp.Range;
        }
        pointCount = count;
        // The rim takes the moon's hue (a cold blue by default) at a fixed brightness.
        var hue = moon is null ? new Vector3(0.55f, 0.65f, 0.9f) : moon.Color.Rgb();
        var rim = hue / MathF.Max(MathF.Max(hue.X, MathF.Max(hue.Y, hue.Z)), 1e-3f) * RimBrightness;
        frameValues = new FrameValues(eye, env.Ambient.Rgb(), moonDir, moonColor, env.FogColor.Rgb(), env.FogStart, env.FogEnd,
            env.FogEnabled, instance.Clock.Time, count, rim);
    }

    /// <summary>The program for a variant, holding this frame's values.</summary>
    private LitProgram ProgramFor(SurfaceVariant variant, bool instanced)
    {
        var program = shaders.Get(variant, instanced);
        if (program.FrameStamp == frameNumber) return program;
        var f = frameValues;
        program.Set("uCameraPos", f.Eye);
        program.Set("uAmbient", f.Ambient);
        program.Set("uMoonDir", f.MoonDir);
        program.Set("uMoonColor", f.MoonColor);
        program.Set("uFogColor", f.FogColor);
        program.Set("uFogStart", f.FogStart);
        program.Set("uFogEnd", f.FogEnd);
        program.Set("uFogOn", f.FogOn ? 1 : 0);
        program.Set("uTime", f.Time);
        program.Set("uHeightFog", Quality.HeightFog ? 1f : 0f);
        program.Set("uFogHeight", HeightFogReach);
        if (program.Has("uRimColor")) program.Set("uRimColor", f.RimColor);
        if (program.Has("uViewProjection")) program.Set("uViewProjection", frameViewProjection.ToRaylib());
        if (program.Has("uMoonShadow") && shadows.Moon is { } box)
        {
            program.Set("uMoonShadow", MoonShadowUnit);
            program.Set("uMoonShadowMatrix", moonShadowMatrix.ToRaylib());
            float texel = box.TexelSize(shadows.MoonMapSize);
            program.Set("uMoonShadowTexel", new Vector4(0f, texel, 0.06f, shadows.Distance));
        }
        if (program.Has("uLampShadow"))
        {
            program.Set("uLampShadow", LampShadowUnit);
        }
        if (program.Has("uShadowTexel")) program.Set("uShadowTexel", shadows.TexelInPicture);
        program.LampSet = -1; // the lamps go with each draw (UseLamps)
        program.FrameStamp = frameNumber;
        program.LastMaterialKey = null;
        return program;
    }

    /// <summary>
    /// Sends the lamps of a draw's lamp set to the program unless it holds that set already; the program's spare lamp
    /// slots get a dark lamp out of reach, which adds nothing.
    /// </summary>
    private void UseLamps(LitProgram program, int set, int slots)
    {
        if (program.LampSet == set || slots == 0) { program.LampSet = set; return; }
        int n = 0;
        // The lamps with a shadow map first: the program shadows its first few slots.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < pointCount && n < slots; i++)
            {
                if ((set & (1 << i)) == 0) continue;
                bool mapped = (shadowedLamps & (1 << i)) != 0;
                if (mapped != (pass == 0)) continue;
                if (mapped && n < RenderQuality.MaxLampShadows)
                {
                    int tile = shadows.Lamps.Tile[i];
                    drawLampShadowMatrix[n] = shadows.LampFrusta[tile].ViewProjection.ToRaylib();
                    drawLampTile[n] = shadows.TileRect(tile);
                    drawLampShadowStrength[n] = shadows.Lamps.Strength[i];
                }
                drawPointPos[n] = pointPos[i];
                drawPointColor[n] = pointColor[i];
                drawPointInvRange[n] = pointInvRange[i];
                n++;
            }
        int mappedSlots = System.Numerics.BitOperations.PopCount((uint)(set & shadowedLamps));
        if (mappedSlots > 0 && program.Has("uLampShadowMatrix"))
        {
            program.Set("uLampShadowMatrix", drawLampShadowMatrix, mappedSlots);
            program.Set("uLampTile", drawLampTile, mappedSlots);
            program.Set("uLampShadowStrength", drawLampShadowStrength, mappedSlots);
        }
        for (; n < slots; n++)
        {
            drawPointPos[n] = new Vector3(1e9f);
            drawPointColor[n] = Vector3.Zero;
            drawPointInvRange[n] = 1e6f;
        }
        program.Set("uPointPos", drawPointPos, slots);
        program.Set("uPointColor", drawPointColor, slots);
        program.Set("uPointInvRange", drawPointInvRange, slots);
        program.LampSet = set;
    }

    /// <summary>Binds the shadow maps to their texture units while the meshes are drawn (mesh draws use unit 0 only), or frees them.</summary>
    private void BindShadowMaps(bool bind)
    {
        if (!moonShadowOn && shadowedLamps == 0) return;
        Rlgl.ActiveTextureSlot(MoonShadowUnit);
        if (bind && moonShadowOn) Rlgl.EnableTexture(shadows.Texture); else Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(LampShadowUnit);
        if (bind && shadowedLamps != 0) Rlgl.EnableTexture(shadows.Texture); else Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private void ForgetMaterials()
    {
        foreach (var program in shaders.Lit) program.LastMaterialKey = null;
    }

    /// <summary>Sends a material's values to a program unless it holds them already.</summary>
    private static void UseMaterial(LitProgram program, EngineMaterial m)
    {
        var values = new MaterialValues(m.Color, m.Emission, m.TextureOffset, m.GetFloat("_Amount"));
        if (program.LastMaterialKey is { } held && ReferenceEquals(held.Material, m) && held.Values == values) return;
        program.Set("uColor", m.Color.Rgba());
        program.Set("uEmission", m.Emission.Rgb());
        program.Set("uOffset", m.TextureOffset);
        program.Set("uAmount", values.Amount);
        program.LastMaterialKey = (m, values);
    }

    /// <summary>Sends what a run of copies shares; their colours come with each copy.</summary>
    private static void UseSharedLook(LitProgram program, EngineMaterial m)
    {
        program.Set("uColor", new Vector4(1, 1, 1, m.Color.A));
        program.Set("uEmission", m.Emission.Rgb());
        program.Set("uOffset", m.TextureOffset);
        program.Set("uAmount", m.GetFloat("_Amount"));
        program.LastMaterialKey = null;
    }

    private void DrawSurface(in DrawItem item)
    {
        var program = ProgramFor(item.Variant, instanced: false);
        UseMaterial(program, item.Material);
        UseLamps(program, item.LampSet, item.Variant.Lamps);
        SetCulling(item.Gpu.TwoSided, CullFront);
        Raylib.DrawMesh(item.Gpu.Mesh, program.Material, item.Model.ToRaylib());
        drawCalls++;
        triangles += item.Gpu.Mesh.TriangleCount;
    }

    /// <summary>Draws the sorted opaque list: runs of one mesh in one material as one instanced call.</summary>
    private void DrawOpaqueGroups()
    {
        int i = 0;
        while (i < opaque.Count)
        {
            int end = i + 1;
            while (end < opaque.Count && opaque[end].VariantOrder == opaque[i].VariantOrder && opaque[end].ShareOrder == opaque[i].ShareOrder
                   && opaque[end].Gpu.Mesh.VaoId == opaque[i].Gpu.Mesh.VaoId && opaque[end].LampSet == opaque[i].LampSet) end++;
            if (end - i < InstancedFrom)
            {
                for (int k = i; k < end; k++) DrawSurface(opaque[k]);
            }
            else DrawInstanced(i, end - i);
            i = end;
        }
    }

    private void DrawInstanced(int start, int count)
    {
        var first = opaque[start];
        if (instanceBuffer.Length < count) instanceBuffer = new Matrix4x4[Math.Max(count, instanceBuffer.Length * 2)];
        for (int k = 0; k < count; k++)
        {
            // The bottom row of an affine model matrix is always (0, 0, 0, 1); the copy's colour
            // rides in its first three entries and the vertex program puts the zeros back.
            var model = opaque[start + k].Model;
            var color = opaque[start + k].Material.Color;
            model.M14 = color.R;
            model.M24 = color.G;
            model.M34 = color.B;
            instanceBuffer[k] = model.ToRaylib();
        }
        var program = ProgramFor(first.Variant, instanced: true);
        UseSharedLook(program, first.Material);
        UseLamps(program, first.LampSet, first.Variant.Lamps);
        SetCulling(first.Gpu.TwoSided, CullFront);
        Raylib.DrawMeshInstanced(first.Gpu.Mesh, program.Material, instanceBuffer, count);
        drawCalls++;
        triangles += first.Gpu.Mesh.TriangleCount * count;
    }

    /// <summary>
    /// Outlines show through walls: the inflated back faces are drawn with no depth test, then the
    /// object again with the depth test, so where it is in sight only the rim keeps the outline colour.
    /// </summary>
    private void DrawOutlines(Matrix4x4 viewProjection, Vector3 eye, int height)
    {
        if (outlined.Count == 0) return;
        Raylib.SetShaderValueMatrix(shaders.Outline, shaders.OutlineViewProjection, viewProjection.ToRaylib());
        Raylib.SetShaderValue(shaders.Outline, shaders.OutlineEye, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shaders.Outline, shaders.OutlineWidthPerDistance, OutlineWidthPerDistance(height, pixelsPerUnitAtOneMetre), ShaderUniformDataType.Float);
        Rlgl.DisableDepthTest();
        foreach (var item in outlined)
        {
            Raylib.SetShaderValue(shaders.Outline, shaders.OutlineWidth, item.Material.OutlineWidth, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shaders.Outline, shaders.OutlineColor, item.Material.OutlineColor.Rgba(), ShaderUniformDataType.Vec4);
            SetCulling(false, CullBack);
            Raylib.DrawMesh(item.Gpu.Mesh, outlineMaterial, item.Model.ToRaylib());
            drawCalls++;
            triangles += item.Gpu.Mesh.TriangleCount;
        }
        Rlgl.EnableDepthTest();
        ForgetMaterials();
        foreach (var item in outlined) DrawSurface(item);
    }

    /// <summary>Least outline width, as a share of the picture's height: far outlines stay a rim, not a speck.</summary>
    public const float MinOutlineShareOfHeight = 0.008f;

    /// <summary>World units of outline per unit of distance from the eye that keep the least width on screen.</summary>
    public static float OutlineWidthPerDistance(int height, float pixelsPerUnitAtOneMetre) =>
        MinOutlineShareOfHeight * height / MathF.Max(pixelsPerUnitAtOneMetre, 1e-3f);

    private static void SetCulling(bool twoSided, int face)
    {
        if (twoSided)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(face);
    }

    public void Dispose()
    {
        meshes.Dispose();
        sky.Dispose();
        halos.Dispose();
        shadows.Dispose();
        shaders.Dispose();
    }
}

/// <summary>View and projection matrices of an engine camera (System.Numerics, row vectors, OpenGL depth range).</summary>
internal static class CameraMatrices
{
    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1, 1, 1);

    public static Matrix4x4 View(EngineCamera camera)
    {
        var t = camera.Transform;
        return Matrix4x4.CreateLookAt(t.Position, t.Position + t.Forward, t.Up) * MirrorX;
    }

    public static Matrix4x4 Projection(EngineCamera camera, float aspect)
    {
        float near = MathF.Max(camera.NearClip, 0.001f);
        float far = MathF.Max(camera.FarClip, near + 0.01f);
        float f = 1f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Screen position of a world point, or null when it is behind the eye.</summary>
    public static Vector2? ToScreen(Matrix4x4 viewProjection, Vector3 world, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        if (clip.W <= 1e-5f) return null;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector2((ndc.X * 0.5f + 0.5f) * width, (1 - (ndc.Y * 0.5f + 0.5f)) * height);
    }
}
