using System.Numerics;
using Kerbside.Engine;
using Kerbside.Content;
using Raylib_cs;
using Camera = Kerbside.Engine.Camera;
using RColor = Raylib_cs.Color;

namespace Kerbside.Desktop.Rendering;

/// <summary>The machine's graphics cannot draw the game.</summary>
internal sealed class GraphicsUnavailableException(string message) : Exception(message);

/// <summary>
/// Draws every active visual of a world from its main camera, lit by the scene's sun and ambient
/// light, with the sun's shadows on the ground and fog towards the sky colour. The engine's axes
/// are left-handed (X right, Y up, Z forward); the library's are right-handed, so the world is
/// drawn mirrored on X and the face culling swapped to match. A frame draws in passes
/// (<see cref="Prepare"/>, then <see cref="DrawOpaque"/>, <see cref="DrawShadows"/> and
/// <see cref="DrawRest"/>): the opaque meshes, primitives and models alike, one instanced call per
/// mesh, nearest first, the ground marking where it lies; then every shadow caster flattened
/// along the sunlight onto the ground it darkens; then the sky, only where nothing stands; then
/// see-through objects over it all in their order. What the camera cannot see is skipped, and so
/// is a caster whose shadow cannot fall into the view. Meshes, materials, instance buffers and
/// the draw lists are made once and reused.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    struct DrawItem
    {
        public Matrix4x4 Transform;   // render space, System.Numerics layout
        public RColor Color;
        public RColor Emission;
        public int Mesh;              // primitive slot, or -1 - model index
    }

    /// <summary>A loaded model: where its meshes' slots start, how many, and the sphere round it.</summary>
    readonly record struct LoadedModel(Model Model, int FirstSlot, float Radius);

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    static readonly SceneLighting DefaultLighting = new();

    /// <summary>How far from the eye shadows are drawn, metres; they fade out over the last quarter.</summary>
    public const float ShadowDistance = 60f;

    /// <summary>The share of the sunlight the shade still gets, thrown back by what stands in the sun.</summary>
    const float BouncedLight = 0.15f;

    // The planes the shadows lie on: just over the road's markings, and just over the kerbs.
    const float GroundShadowHeight = 0.06f, RaisedShadowHeight = 0.19f;

    /// <summary>A compiled lit shader and where its light uniforms are.</summary>
    sealed class LitShader
    {
        public readonly Shader Shader;
        readonly int _sun, _sunColor, _ambient, _fog, _fogRange;

        public LitShader(string vertex, string fragment)
        {
            Shader = Compile(vertex, fragment);
            _sun = Raylib.GetShaderLocation(Shader, "sunDirection");
            _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
            _fog = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        }

        public void SetLighting(SceneLighting l, Vector3 renderSun)
        {
            Set(_sun, renderSun);
            Set(_sunColor, Rgb(l.SunColor));
            Set(_ambient, Rgb(l.Ambient));
            Set(_fog, Rgb(l.Fog));
            Raylib.SetShaderValue(Shader, _fogRange, new Vector2(l.FogStart, l.FogEnd), ShaderUniformDataType.Vec2);
        }

        void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>The shader that lays the shadows on one of the ground's planes.</summary>
    sealed class ShadowShader
    {
        public readonly Shader Shader;
        readonly int _sun, _height, _shade, _fogRange;

        public ShadowShader()
        {
            Shader = Compile(SceneShader.ShadowVertex, SceneShader.ShadowFragment);
            _sun = Raylib.GetShaderLocation(Shader, "sunDirection");
            _height = Raylib.GetShaderLocation(Shader, "groundHeight");
            _shade = Raylib.GetShaderLocation(Shader, "shade");
            _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        }

        public void SetLighting(SceneLighting l, Vector3 renderSun)
        {
            Raylib.SetShaderValue(Shader, _sun, renderSun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _shade, ShadeOf(l, renderSun), ShaderUniformDataType.Vec3);
            // Shadows fade out with the fog, and before they stop being drawn, whichever is nearer.
            var (start, end) = FadeOf(l);
            Raylib.SetShaderValue(Shader, _fogRange, new Vector2(start, end), ShaderUniformDataType.Vec2);
        }

        /// <summary>Between what depths in the view a caster's shadow fades out.</summary>
        public static (float Start, float End) FadeOf(SceneLighting l)
        {
            float start = MathF.Min(l.FogStart, ShadowDistance * 0.75f), end = MathF.Min(l.FogEnd, ShadowDistance);
            return (start, MathF.Max(end, start + 1f));
        }

        public void SetHeight(float height) => Raylib.SetShaderValue(Shader, _height, height, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// What a level surface keeps of its light in the shade, colour by colour: the sky's share of
    /// what it has in the sun, as the lit shader works it out, and a little of the sun's, which
    /// the town round about throws back into the shade.
    /// </summary>
    internal static Vector3 ShadeOf(SceneLighting l, Vector3 renderSun)
    {
        var sky = Rgb(l.Ambient) + Rgb(l.SunColor) * (MathF.Max(-renderSun.Y, 0f) * BouncedLight);
        var sun = Rgb(l.SunColor) * MathF.Max(-renderSun.Y, 0f);
        var lit = sky + sun;
        return new Vector3(Share(sky.X, lit.X), Share(sky.Y, lit.Y), Share(sky.Z, lit.Z));
        static float Share(float part, float whole) => whole > 1e-4f ? Math.Clamp(part / whole, 0f, 1f) : 1f;
    }

    static Shader Compile(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Locs == null || shader.Id == Rlgl.GetShaderIdDefault())
            throw new GraphicsUnavailableException("the graphics driver cannot compile the game's shaders (OpenGL 3.3 is needed)");
        return shader;
    }

    readonly string _contentRoot;
    readonly EngineLog _log;
    readonly LitShader _single;
    readonly LitShader _instanced;
    readonly ShadowShader _shadow;
    readonly Shader _glow;
    Material _material;
    // Opaque meshes, one batch each: the primitives in their MeshKind slots, then the models' meshes.
    const int PrimitiveCount = (int)MeshKind.Model;
    readonly List<Mesh> _meshes = new();
    readonly List<InstanceBatch> _batches = new();
    readonly List<InstanceBatch> _casters = new();
    // The round shapes far off, drawn from their plainer outline meshes; null for the rest.
    readonly List<InstanceBatch?> _far = new();
    readonly List<Mesh> _outlines = new();
    readonly Matrix4x4[] _unit = new Matrix4x4[PrimitiveCount];
    readonly List<LoadedModel> _models = new();
    readonly Dictionary<string, int> _modelIndex = new(StringComparer.Ordinal);
    readonly List<DrawItem> _seeThrough = new();

    /// <summary>A halo to draw: where, how wide and in what light, brightness in the alpha.</summary>
    readonly record struct GlowItem(Vector3 Centre, float Size, RColor Color, float DistanceSquared);
    readonly List<GlowItem> _glows = new();
    sealed class FarthestFirst : IComparer<GlowItem>
    {
        public static readonly FarthestFirst Instance = new();
        public int Compare(GlowItem a, GlowItem b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    }

    // What the frame being drawn was prepared with.
    SceneLighting _lighting = DefaultLighting;
    Camera3D _camera;
    int _horizon;
    int _width;
    float _metresPerPixel;   // across the view at one metre of depth
    bool _hasCamera;
    bool _shadows;
    readonly bool _hasStencil;
    Vector3 _renderForward;
    float _shadowsEnd;   // the depth in the view where a caster's shadow has faded out
    int _marks;   // the stencil marks the opaque pass drew, a bit each
    Matrix4x4 _mvp;

    public SceneRenderer(string contentRoot, EngineLog log)
    {
        _contentRoot = contentRoot;
        _log = log;
        _single = new LitShader(SceneShader.Vertex, SceneShader.Fragment);
        // The library uploads the specular colour of the material here: it carries the emission.
        _single.Shader.Locs[(int)ShaderLocationIndex.ColorSpecular] = Raylib.GetShaderLocation(_single.Shader, "colEmission");
        _instanced = new LitShader(SceneShader.InstancedVertex, SceneShader.Fragment);
        _shadow = new ShadowShader();
        _glow = Compile(SceneShader.GlowVertex, SceneShader.GlowFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _single.Shader;
        // What cannot be asked is taken to be there, as it nearly always is.
        _hasStencil = Stencil.Bits() != 0;
        if (!_hasStencil) _log.Info("the window's picture has no stencil buffer, which the sun's shadows are drawn with; drawing without shadows");

        // A flattened shadow shows only the outline, so the round shapes throw theirs from
        // meshes of about half the corners: the shadows are drawn twice, once for each plane.
        AddMesh(Raylib.GenMeshCube(1, 1, 1));
        AddMesh(Primitives.Cylinder(24), Primitives.Cylinder(12));
        AddMesh(Primitives.Shared(Raylib.GenMeshSphere(0.5f, 12, 20)), Primitives.Shared(Raylib.GenMeshSphere(0.5f, 8, 12)));
        AddMesh(Raylib.GenMeshPlane(1, 1, 16, 16), Raylib.GenMeshPlane(1, 1, 1, 1));
        AddMesh(Primitives.Capsule(16, 4), Primitives.Capsule(12, 3));
        AddMesh(Primitives.Cone(24), Primitives.Cone(12));
        for (int i = 0; i < _unit.Length; i++) _unit[i] = Matrix4x4.Identity;
        _unit[(int)MeshKind.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);   // generated standing on its base
        _unit[(int)MeshKind.Capsule] = Matrix4x4.CreateScale(1, 0.5f, 1);           // generated two units tall
        _unit[(int)MeshKind.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);       // the same, tip up
    }

    /// <param name="outline">A plainer mesh of the same shape for its shadow; the mesh itself when none.</param>
    void AddMesh(Mesh mesh, Mesh? outline = null)
    {
        _meshes.Add(mesh);
        _batches.Add(new InstanceBatch(mesh));
        _casters.Add(new InstanceBatch(outline ?? mesh));
        _far.Add(outline is { } plain ? new InstanceBatch(plain) : null);
        if (outline is { } own) _outlines.Add(own);
    }

    /// <summary>Visuals drawn and skipped in the last frame, for the benchmark and debugging.</summary>
    public int Drawn { get; private set; }
    public int Culled { get; private set; }

    /// <summary>Meshes whose shadows were drawn in the last frame; 0 when no shadow was drawn.</summary>
    public int ShadowCasters { get; private set; }

    /// <summary>The camera that draws: the active one with the highest depth.</summary>
    public static Camera? MainCamera(World world) => Camera.Main(world);

    public static SceneLighting LightingOf(World world)
    {
        var lightings = world.Live<SceneLighting>();
        for (int i = 0; i < lightings.Count; i++)
            if (lightings[i].IsActiveAndEnabled) return lightings[i];
        return DefaultLighting;
    }

    /// <summary>Draws the sky and the 3D scene over the whole screen; 2D goes on top afterwards.</summary>
    public void Draw(World world, Vector2 screen, Vector3 shake)
    {
        Prepare(world, screen, shake);
        DrawOpaque();
        DrawShadows();
        DrawRest();
    }

    /// <summary>The frame's first part: clears the picture and finds what the camera sees and what shadows fall into its view.</summary>
    public void Prepare(World world, Vector2 screen, Vector3 shake)
    {
        _lighting = LightingOf(world);
        _width = (int)screen.X;
        Drawn = Culled = ShadowCasters = 0;
        Stencil.ClearAll(ToRay(_lighting.Fog));

        var camera = MainCamera(world);
        _hasCamera = camera != null;
        _shadows = false;
        if (camera == null)
        {
            Raylib.DrawRectangleGradientV(0, 0, (int)screen.X, (int)screen.Y, ToRay(_lighting.Sky), ToRay(_lighting.Fog));
            return;
        }

        var eye = camera.Owner.Position + shake;
        var forward = camera.Owner.Forward;
        var up = camera.Owner.Up;
        var rEye = ToRender(eye);
        float near = Math.Max(camera.Near, 0.01f), far = Math.Max(camera.Far, near + 1f);
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f);
        var viewProjection = ViewProjection(eye, forward, up, fov, screen, near, far);
        var frustum = ViewFrustum.From(viewProjection);
        _horizon = (int)HorizonY(viewProjection, rEye, ToRender(forward), screen.Y);
        _camera = new Camera3D(rEye, ToRender(eye + forward), ToRender(up), fov, CameraProjection.Perspective);
        _metresPerPixel = 2f * MathF.Tan(fov * MathF.PI / 360f) / Math.Max(screen.Y, 1f);

        var sun = _lighting.SunDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(_lighting.SunDirection) : -Vector3.UnitY;
        var rSun = ToRender(sun);
        // A sun low over the horizon throws shadows too long to be worth their pixels.
        _shadows = _hasStencil && GameSettings.Of(world).Get(WindowSettings.Shadows) && sun.Y < -0.2f;
        _renderForward = ToRender(forward);
        _shadowsEnd = ShadowShader.FadeOf(_lighting).End;

        Collect(world, frustum, _shadows ? rSun : null, rEye);

        _single.SetLighting(_lighting, rSun);
        _instanced.SetLighting(_lighting, rSun);
        if (_shadows) _shadow.SetLighting(_lighting, rSun);
        Rlgl.SetClipPlanes(near, far);
    }

    /// <summary>The opaque scene, marking the ground it draws when shadows will fall on it.</summary>
    public void DrawOpaque()
    {
        if (!_hasCamera) return;
        Raylib.BeginMode3D(_camera);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);   // front faces: mirroring turned the outsides round
        _mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        _marks = 0;
        foreach (var batch in _batches) _marks |= batch.Draw(_instanced.Shader, _mvp, markGround: _shadows);
        foreach (var batch in _far)
            if (batch != null) _marks |= batch.Draw(_instanced.Shader, _mvp, markGround: _shadows);
        Stencil.Off();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The sun's shadows, darkening the ground drawn so far; false (and nothing drawn) when
    /// shadows are off. Each caster is flattened onto the road's plane for the road's pixels and
    /// onto the pavements' for theirs, and a pixel is darkened once however many fall on it.
    /// </summary>
    public bool DrawShadows()
    {
        if (!_hasCamera || !_shadows) return false;
        Raylib.BeginMode3D(_camera);
        Rlgl.DisableDepthTest();
        // Flattened, a closed mesh's faces turned to the sun cover its shadow once, as do those
        // turned away: one side is enough.
        Rlgl.SetCullFace(0);
        Rlgl.SetBlendFactors(0x0306 /* GL_DST_COLOR */, 0 /* GL_ZERO */, 0x8006 /* GL_FUNC_ADD */);
        Rlgl.SetBlendMode(BlendMode.Custom);
        foreach (var (mark, height) in Planes)
        {
            if ((_marks & (1 << mark)) == 0) continue;
            Stencil.OnceWhere(mark);
            _shadow.SetHeight(height);
            foreach (var batch in _casters)
            {
                ShadowCasters += batch.Count;
                batch.Draw(_shadow.Shader, _mvp);
            }
        }
        Stencil.Off();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
        return true;
    }

    static readonly (int Mark, float Height)[] Planes = [(Stencil.Ground, GroundShadowHeight), (Stencil.RaisedGround, RaisedShadowHeight)];

    /// <summary>The frame's last part: the sky and what is see-through.</summary>
    public void DrawRest()
    {
        if (!_hasCamera) return;
        DrawSky(_lighting, _width, _horizon);

        if (_seeThrough.Count > 0)
        {
            Raylib.BeginMode3D(_camera);
            Rlgl.SetCullFace(0);
            foreach (var item in _seeThrough) DrawOne(item);
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
        }
        DrawGlows();
    }

    /// <summary>
    /// The sky fades into the fog colour at the horizon, where distant ground fades too. It is
    /// drawn after the opaque scene at the far end of the depth range, so only the pixels that
    /// nothing covers are painted twice.
    /// </summary>
    static void DrawSky(SceneLighting lighting, int width, int horizon)
    {
        if (horizon <= 0) return;
        var top = ToRay(lighting.Sky);
        var bottom = ToRay(lighting.Fog);
        Rlgl.EnableDepthTest();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(0, 0, FarDepth);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(0, horizon, FarDepth);
        Rlgl.Vertex3f(width, horizon, FarDepth);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(width, 0, FarDepth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    // In the library's 2D projection a point at this z lies on the far plane, depth 1.
    const float FarDepth = -1f;

    /// <summary>
    /// The camera's view and projection in render space, the same as the library builds for
    /// drawing; engine-space points go through <see cref="ToRender"/> first.
    /// </summary>
    internal static Matrix4x4 ViewProjection(Vector3 eye, Vector3 forward, Vector3 up, float fovDegrees, Vector2 screen, float near, float far) =>
        Matrix4x4.CreateLookAt(ToRender(eye), ToRender(eye + forward), ToRender(up))
        * Matrix4x4.CreatePerspectiveFieldOfView(fovDegrees * MathF.PI / 180f, Math.Max(screen.X, 1) / Math.Max(screen.Y, 1), near, far);

    /// <summary>Where an engine-space point lands on the screen, in pixels; null behind the camera.</summary>
    internal static Vector2? ToScreen(Matrix4x4 viewProjection, Vector3 point, Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(ToRender(point), 1), viewProjection);
        if (clip.W <= 1e-6f) return null;
        return new Vector2((clip.X / clip.W + 1) / 2 * screen.X, (1 - clip.Y / clip.W) / 2 * screen.Y);
    }

    /// <summary>Screen row of the horizon straight ahead; 0 looking straight down, the bottom looking straight up.</summary>
    internal static float HorizonY(Matrix4x4 viewProjection, Vector3 eye, Vector3 forward, float height)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-6f) return forward.Y < 0 ? 0 : height;
        var clip = Vector4.Transform(new Vector4(eye + Vector3.Normalize(flat) * 1000f, 1), viewProjection);
        if (clip.W <= 1e-6f) return forward.Y < 0 ? 0 : height;
        return Math.Clamp((1 - clip.Y / clip.W) / 2 * height, 0, height);
    }

    /// <param name="sun">The sunlight's direction in render space; null when no shadows are drawn.</param>
    void Collect(World world, ViewFrustum frustum, Vector3? sun, Vector3 renderEye)
    {
        _seeThrough.Clear();
        foreach (var batch in _batches) batch.Clear();
        foreach (var batch in _casters) batch.Clear();
        foreach (var batch in _far) batch?.Clear();
        var visuals = world.Live<Visual>();
        for (int i = 0; i < visuals.Count; i++)
        {
            var v = visuals[i];
            if (!v.IsActiveAndEnabled) continue;
            var owner = v.Owner;
            int first, count;
            Matrix4x4 local;
            float radius;
            var world4 = owner.WorldMatrix;
            int model = v.Mesh == MeshKind.Model ? ModelSlot(v) : -1;
            if (model >= 0)
            {
                var loaded = _models[model];
                (first, count) = (loaded.FirstSlot, loaded.Model.MeshCount);
                local = Matrix4x4.CreateScale(v.Size) * Matrix4x4.CreateTranslation(v.Offset);
                var scale = v.Size * owner.LossyScale;
                radius = loaded.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            }
            else
            {
                // A model that cannot be loaded is drawn as a box.
                first = v.Mesh == MeshKind.Model ? (int)MeshKind.Box : (int)v.Mesh;
                count = 1;
                local = _unit[first] * Matrix4x4.CreateScale(v.Size) * Matrix4x4.CreateTranslation(v.Offset);
                radius = 0.5f * (v.Size * owner.LossyScale).Length();
            }
            var centre = ToRender(Vector3.Transform(v.Offset, world4));
            var layer = v.Layer;
            bool ground = GroundLevels.IsGround(layer);
            bool seen = frustum.Sees(centre, radius);
            bool mayCast = v.CastsShadow && !ground && sun is { } s && ShadowSeen(frustum, centre, radius, s, renderEye);
            if (!seen && !mayCast) { Culled++; continue; }
            var transform = local * world4 * Mirror;
            var color = ToRay(v.Color);
            var emission = ToRay(v.Emission);
            if (color.A != 255)
            {
                if (!seen) { Culled++; continue; }
                Drawn++;
                _seeThrough.Add(new DrawItem { Transform = transform, Color = color, Emission = emission, Mesh = model >= 0 ? -1 - model : first });
                continue;
            }
            // How far the mesh reaches up and down once placed: where the ground lies, how tall a caster is.
            float halfHeight = 0.5f * (MathF.Abs(transform.M12) + MathF.Abs(transform.M22) + MathF.Abs(transform.M32));
            if (first == (int)MeshKind.Plane && model < 0) halfHeight = 0;
            if (layer == RenderLayer.Marking && seen)
                Widen(ref transform, centre, renderEye, _metresPerPixel * MarkingPixels);
            float distanceSquared = Vector3.DistanceSquared(renderEye, centre);
            // What stands but would cover less than a couple of pixels (a far car's lamps and
            // plates, a far bollard) costs a draw and shows nothing but a flicker; the ground is
            // kept, since the markings are widened to stay lines far off.
            if (seen && !ground && TooSmallToSee(radius, distanceSquared, _metresPerPixel))
                seen = false;
            if (!seen && !mayCast) { Culled++; continue; }
            var packed = transform;
            packed.M14 = color.R / 255f;
            packed.M24 = color.G / 255f;
            packed.M34 = color.B / 255f;
            packed.M44 = (emission.R << 16) | (emission.G << 8) | emission.B;
            bool casts = mayCast && InstanceBatch.ThrowsShadow(layer, 2 * halfHeight);
            // A shadow fades by its caster's depth in the view; one faded out would still take the
            // pixels it covers from the shadows drawn after it.
            float casterDepth = Vector3.Dot(new Vector3(packed.M41, packed.M42, packed.M43) - renderEye, _renderForward);
            casts &= casterDepth < _shadowsEnd;
            if (seen) Drawn++;
            else Culled++;

            for (int k = 0; k < count; k++)
            {
                if (seen) BatchFor(first + k, model < 0 && CoarseEnough(radius, distanceSquared, _metresPerPixel))
                    .Add(packed, distanceSquared, layer, centre.Y + halfHeight, i);
                // Nearest first: where two shadows overlap, the less faded one darkens the pixels.
                if (casts) _casters[first + k].Add(packed, casterDepth * MathF.Abs(casterDepth), layer, centre.Y + halfHeight, i);
            }
        }
        CollectGlows(world, frustum, renderEye);
        var bursts = world.Live<Confetti>();
        for (int i = 0; i < bursts.Count; i++)
            if (bursts[i] is { IsActiveAndEnabled: true } confetti) CollectConfetti(confetti, frustum, renderEye);
    }

    /// <summary>
    /// Whether the shadow of a sphere can fall into the view within the shadows' distance: the
    /// stretch of ground it darkens lies within a sphere round the middle of the caster and its
    /// shadow on the ground.
    /// </summary>
    internal static bool ShadowSeen(ViewFrustum frustum, Vector3 centre, float radius, Vector3 sun, Vector3 eye)
    {
        float drop = MathF.Max(centre.Y + radius, 0f) / MathF.Max(-sun.Y, 0.2f);
        var middle = centre + sun * (drop * 0.5f);
        float reach = radius + drop * 0.5f;
        // Depth in the view is at most the distance, and the view's corners lie at about 50°.
        float far = ShadowDistance * 1.6f + reach;
        return Vector3.DistanceSquared(middle, eye) < far * far && frustum.Sees(middle, reach);
    }

    InstanceBatch BatchFor(int slot, bool far) => far && _far[slot] is { } plain ? plain : _batches[slot];

    /// <summary>Under this many pixels across, a round shape's outline mesh looks the same as its full one.</summary>
    const float CoarsePixels = 40f;

    internal static bool CoarseEnough(float radius, float distanceSquared, float metresPerPixel) =>
        CoversLessThan(CoarsePixels, radius, distanceSquared, metresPerPixel);

    /// <summary>The least an upright thing must measure across on the screen to be drawn, in pixels.</summary>
    const float LeastPixels = 2f;

    internal static bool TooSmallToSee(float radius, float distanceSquared, float metresPerPixel) =>
        CoversLessThan(LeastPixels, radius, distanceSquared, metresPerPixel);

    /// <summary>Whether a sphere <paramref name="distanceSquared"/> away covers less than <paramref name="pixels"/> across on the screen.</summary>
    static bool CoversLessThan(float pixels, float radius, float distanceSquared, float metresPerPixel)
    {
        float least = 0.5f * pixels * metresPerPixel;
        return radius * radius < least * least * distanceSquared;
    }

    /// <summary>The least a road marking measures on the screen either way, in pixels.</summary>
    const float MarkingPixels = 1.5f;

    /// <summary>
    /// Widens a road marking along each of its two level sides that would cover less than
    /// <paramref name="least"/> radians of the view, so that far off, and above all seen along
    /// the road, a line stays a line instead of flickering in and out between the pixels. Near
    /// by nothing changes.
    /// </summary>
    internal static void Widen(ref Matrix4x4 transform, Vector3 centre, Vector3 eye, float least)
    {
        var toward = centre - eye;
        float distance = toward.Length();
        if (distance < 1e-3f) return;
        var ray = toward / distance;
        var x = Stretch(new Vector3(transform.M11, transform.M12, transform.M13));
        (transform.M11, transform.M12, transform.M13) = (transform.M11 * x, transform.M12 * x, transform.M13 * x);
        var z = Stretch(new Vector3(transform.M31, transform.M32, transform.M33));
        (transform.M31, transform.M32, transform.M33) = (transform.M31 * z, transform.M32 * z, transform.M33 * z);

        // How many times the side must grow to cover the least angle, up to a limit.
        float Stretch(Vector3 side)
        {
            var across = side - Vector3.Dot(side, ray) * ray;
            float seen = across.Length() / distance;
            return seen >= least ? 1f : MathF.Min(least / MathF.Max(seen, 1e-6f), MaxWiden);
        }
    }

    const float MaxWiden = 6f;

    /// <summary>How far off a halo is still drawn, metres.</summary>
    const float GlowDistance = 250f;

    void CollectGlows(World world, ViewFrustum frustum, Vector3 renderEye)
    {
        _glows.Clear();
        var glows = world.Live<Glow>();
        for (int i = 0; i < glows.Count; i++)
        {
            var g = glows[i];
            if (!g.IsActiveAndEnabled || g.Intensity <= 0f) continue;
            var owner = g.Owner;
            var centre = ToRender(Vector3.Transform(g.Offset, owner.WorldMatrix));
            var toEye = renderEye - centre;
            float distance = toEye.Length();
            if (distance > GlowDistance || distance < 1e-3f) continue;
            // Brightest straight ahead of the lamp, gone side on.
            float ahead = Vector3.Dot(toEye / distance, ToRender(owner.Forward));
            if (ahead <= 0.05f) continue;
            float size = MathF.Max(g.Size, g.MinPixels * _metresPerPixel * distance);
            if (!frustum.Sees(centre, size)) continue;
            float fog = Math.Clamp((distance - _lighting.FogStart) / MathF.Max(_lighting.FogEnd - _lighting.FogStart, 0.001f), 0f, 1f);
            float strength = Math.Clamp(g.Intensity * MathF.Min(ahead * 2f, 1f) * (1f - fog), 0f, 1f);
            var c = ToRay(g.Color);
            _glows.Add(new GlowItem(centre, size, new RColor(c.R, c.G, c.B, (byte)(strength * 255f)), distance * distance));
        }
    }

    /// <summary>
    /// The halos, farthest first, added to the picture; the depth test hides them behind what
    /// stands in front, and each is drawn a little towards the camera so the lamp's own housing
    /// does not cut it.
    /// </summary>
    void DrawGlows()
    {
        if (_glows.Count == 0) return;
        _glows.Sort(FarthestFirst.Instance);
        var forward = Vector3.Normalize(_camera.Target - _camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, _camera.Up));
        var up = Vector3.Cross(right, forward);
        Raylib.BeginMode3D(_camera);
        Raylib.BeginShaderMode(_glow);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var g in _glows)
        {
            var centre = g.Centre - forward * MathF.Min(0.35f, g.Size * 0.5f);
            var r = right * (g.Size * 0.5f);
            var u = up * (g.Size * 0.5f);
            Rlgl.Color4ub(g.Color.R, g.Color.G, g.Color.B, g.Color.A);
            Corner(centre - r - u, 0, 0);
            Corner(centre - r + u, 0, 1);
            Corner(centre + r + u, 1, 1);
            Corner(centre + r - u, 1, 0);
        }
        Rlgl.End();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndShaderMode();
        Raylib.EndMode3D();

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>Each live card of a burst as a thin box, glowing a little in its own colour.</summary>
    void CollectConfetti(Confetti confetti, ViewFrustum frustum, Vector3 renderEye)
    {
        // A burst stays within a few metres of where it went off.
        if (!frustum.Sees(ToRender(confetti.Owner.Position + new Vector3(0, 3, 0)), 8f)) { Culled++; return; }
        var card = Matrix4x4.CreateScale(confetti.PieceSize.X, 0.012f, confetti.PieceSize.Y);
        int order = 0;
        foreach (ref readonly var piece in confetti.Pieces)
        {
            if (!piece.Alive) continue;
            Drawn++;
            var transform = card * Matrix4x4.CreateFromQuaternion(piece.Rotation) * Matrix4x4.CreateTranslation(piece.Position) * Mirror;
            var c = piece.Color;
            var color = ToRay(c with { A = 1 });
            var emission = ToRay(new Kerbside.Engine.Color(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f));
            var packed = transform;
            packed.M14 = color.R / 255f;
            packed.M24 = color.G / 255f;
            packed.M34 = color.B / 255f;
            packed.M44 = (emission.R << 16) | (emission.G << 8) | emission.B;
            var centre = new Vector3(transform.M41, transform.M42, transform.M43);
            // Flat as they are, the cards fly: they stand among the rest, not on the ground.
            _batches[(int)MeshKind.Box].Add(packed, Vector3.DistanceSquared(renderEye, centre), RenderLayer.Moving, centre.Y, int.MaxValue - 1000 + order++);
        }
    }

    void DrawOne(in DrawItem item)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
        _material.Maps[(int)MaterialMapIndex.Metalness].Color = item.Emission;
        var m = Matrix4x4.Transpose(item.Transform);
        if (item.Mesh >= 0)
        {
            Raylib.DrawMesh(_meshes[item.Mesh], _material, m);
            return;
        }
        var model = _models[-1 - item.Mesh].Model;
        for (int i = 0; i < model.MeshCount; i++) Raylib.DrawMesh(model.Meshes[i], _material, m);
    }

    // A model is loaded once per file, its meshes given batches of their own; one that cannot be
    // loaded is drawn as a box, said once.
    int ModelSlot(Visual v)
    {
        if (_modelIndex.TryGetValue(v.Model, out int slot)) return slot;
        slot = -1;
        var path = ContentPaths.Inside(Path.Combine(_contentRoot, "models"), v.Model);
        var fault = path == null ? "is not inside the content folder" : ModelFiles.Fault(path);
        if (fault == null)
        {
            var model = Raylib.LoadModel(path);
            if (Raylib.IsModelValid(model) && model.MeshCount > 0)
            {
                // The sphere round the model's own box, for skipping it when out of view.
                var box = Raylib.GetModelBoundingBox(model);
                float radius = MathF.Max(Vector3.Distance(box.Min, Vector3.Zero), Vector3.Distance(box.Max, Vector3.Zero));
                int firstSlot = _meshes.Count;
                for (int i = 0; i < model.MeshCount; i++)
                {
                    // Corners the faces share are drawn once.
                    model.Meshes[i] = Primitives.Shared(model.Meshes[i]);
                    AddMesh(model.Meshes[i]);
                }
                _models.Add(new LoadedModel(model, firstSlot, radius));
                slot = _models.Count - 1;
            }
        }
        if (slot < 0) _log.Info($"the model file 'models/{v.Model}' {fault ?? "could not be loaded"}; drawing a box instead");
        _modelIndex[v.Model] = slot;
        return slot;
    }

    /// <summary>Engine space (X right, Y up, Z forward) to the library's right-handed space.</summary>
    internal static Vector3 ToRender(Vector3 v) => new(-v.X, v.Y, v.Z);
    static Vector3 Rgb(Kerbside.Engine.Color c) => new(c.R, c.G, c.B);

    public static RColor ToRay(Kerbside.Engine.Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    public void Dispose()
    {
        foreach (var b in _batches) b.Dispose();
        foreach (var b in _casters) b.Dispose();
        foreach (var b in _far) b?.Dispose();
        for (int i = 0; i < PrimitiveCount; i++) Raylib.UnloadMesh(_meshes[i]);
        foreach (var m in _outlines) Raylib.UnloadMesh(m);
        foreach (var m in _models) Raylib.UnloadModel(m.Model);
        _models.Clear();
        Raylib.UnloadShader(_single.Shader);
        Raylib.UnloadShader(_instanced.Shader);
        Raylib.UnloadShader(_shadow.Shader);
        Raylib.UnloadShader(_glow);
    }
}
