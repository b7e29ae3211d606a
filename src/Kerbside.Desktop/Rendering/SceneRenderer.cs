using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Scenes;
using Raylib_cs;
using Camera = Kerbside.Engine.Camera;
using RColor = Raylib_cs.Color;

namespace Kerbside.Desktop.Rendering;

/// <summary>The machine's graphics cannot draw the game.</summary>
internal sealed class GraphicsUnavailableException(string message) : Exception(message);

/// <summary>
/// Draws every active visual of a world from its main camera, lit by the scene's sun and ambient
/// light, shadowed where the sun is blocked, with fog towards the sky colour. The engine's axes
/// are left-handed (X right, Y up, Z forward); the library's are right-handed, so the world is
/// drawn mirrored on X and the face culling swapped to match. A frame draws in passes: first the
/// shadow casters as the sun sees them, into the shadow map (<see cref="PrepareShadows"/>); then
/// the opaque meshes, primitives and models alike, one instanced call per mesh, nearest first;
/// then the sky, only where nothing stands; then see-through objects over it all in their order.
/// What the camera cannot see is skipped, and what cannot throw a shadow into the sun's square
/// is left out of the shadow map. Meshes, materials, instance buffers and the draw lists are made
/// once and reused.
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

    /// <summary>Half the side of the ground square the sun's shadows are drawn for, metres.</summary>
    public const float ShadowRadius = 45f;

    /// <summary>The shadow map's side in texels: about 4 cm of ground a texel.</summary>
    public const int ShadowTexels = 2048;
    static readonly int Tx = int.Parse(Environment.GetEnvironmentVariable("SHTEX") ?? "2048");

    /// <summary>Shadow-map depth a surface must lie beyond its caster's to be in its shadow (about 5 cm).</summary>
    const float ShadowBias = 0.0001f;

    /// <summary>A compiled lit shader and where its light uniforms are.</summary>
    sealed class LitShader
    {
        public readonly Shader Shader;
        readonly int _sun, _sunColor, _ambient, _fog, _fogRange, _view, _light, _map, _bias;

        public LitShader(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (Shader.Locs == null || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new GraphicsUnavailableException("the graphics driver cannot compile the game's shaders (OpenGL 3.3 is needed)");
            _sun = Raylib.GetShaderLocation(Shader, "sunDirection");
            _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
            _fog = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            _view = Raylib.GetShaderLocation(Shader, "viewPosition");
            _light = Raylib.GetShaderLocation(Shader, "lightMatrix");
            _map = Raylib.GetShaderLocation(Shader, "shadowMap");
            _bias = Raylib.GetShaderLocation(Shader, "shadowBias");
            if (_map >= 0) Raylib.SetShaderValue(Shader, _map, ShadowSlot, ShaderUniformDataType.Int);
            if (_bias >= 0) Raylib.SetShaderValue(Shader, _bias, ShadowBias, ShaderUniformDataType.Float);
        }

        public void SetLighting(SceneLighting l, Vector3 renderSun, Vector3 renderEye)
        {
            Set(_sun, renderSun);
            Set(_sunColor, Rgb(l.SunColor));
            Set(_ambient, Rgb(l.Ambient));
            Set(_fog, Rgb(l.Fog));
            Raylib.SetShaderValue(Shader, _fogRange, new Vector2(l.FogStart, l.FogEnd), ShaderUniformDataType.Vec2);
            Set(_view, renderEye);
        }

        /// <param name="light">The sun's view-projection, System.Numerics layout.</param>
        public void SetShadow(Matrix4x4 light)
        {
            if (_light >= 0) Raylib.SetShaderValueMatrix(Shader, _light, Matrix4x4.Transpose(light));
        }

        void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>The texture unit the shadow map is bound to while the lit batches draw.</summary>
    const int ShadowSlot = 1;

    readonly string _contentRoot;
    readonly EngineLog _log;
    readonly LitShader _single;
    readonly LitShader _instanced;
    readonly LitShader _instancedShadowed;
    readonly Shader _depth;
    ShadowMap? _shadowMap;
    Material _material;
    // Opaque meshes, one batch each: the primitives in their MeshKind slots, then the models' meshes.
    const int PrimitiveCount = (int)MeshKind.Model;
    readonly List<Mesh> _meshes = new();
    readonly List<InstanceBatch> _batches = new();
    readonly List<InstanceBatch> _casters = new();
    readonly Matrix4x4[] _unit = new Matrix4x4[PrimitiveCount];
    readonly List<LoadedModel> _models = new();
    readonly Dictionary<string, int> _modelIndex = new(StringComparer.Ordinal);
    readonly List<DrawItem> _seeThrough = new();

    // What the frame being drawn was prepared with.
    SceneLighting _lighting = DefaultLighting;
    Camera3D _camera;
    Matrix4x4 _cameraMatrix;
    int _horizon;
    int _width;
    bool _hasCamera;
    bool _shadowsDrawn;

    public SceneRenderer(string contentRoot, EngineLog log)
    {
        _contentRoot = contentRoot;
        _log = log;
        _single = new LitShader(SceneShader.Vertex, SceneShader.Fragment);
        // The library uploads the specular colour of the material here: it carries the emission.
        _single.Shader.Locs[(int)ShaderLocationIndex.ColorSpecular] = Raylib.GetShaderLocation(_single.Shader, "colEmission");
        _instanced = new LitShader(SceneShader.InstancedVertex, SceneShader.Fragment);
        _instancedShadowed = new LitShader(SceneShader.WithShadows(SceneShader.InstancedVertex), SceneShader.WithShadows(SceneShader.Fragment));
        _depth = Raylib.LoadShaderFromMemory(SceneShader.DepthVertex, SceneShader.DepthFragment);
        if (_depth.Locs == null || _depth.Id == Rlgl.GetShaderIdDefault())
            throw new GraphicsUnavailableException("the graphics driver cannot compile the game's shaders (OpenGL 3.3 is needed)");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _single.Shader;

        AddMesh(Raylib.GenMeshCube(1, 1, 1));
        AddMesh(Primitives.Shared(Raylib.GenMeshCylinder(0.5f, 1, 24)));
        AddMesh(Primitives.Shared(Raylib.GenMeshSphere(0.5f, 12, 20)));
        AddMesh(Raylib.GenMeshPlane(1, 1, 16, 16));
        AddMesh(Primitives.Capsule());
        AddMesh(Primitives.Shared(Raylib.GenMeshCone(0.5f, 1, 24)));
        for (int i = 0; i < _unit.Length; i++) _unit[i] = Matrix4x4.Identity;
        _unit[(int)MeshKind.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);   // generated standing on its base
        _unit[(int)MeshKind.Capsule] = Matrix4x4.CreateScale(1, 0.5f, 1);           // generated two units tall
        _unit[(int)MeshKind.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);       // the same, tip up
    }

    void AddMesh(Mesh mesh)
    {
        _meshes.Add(mesh);
        _batches.Add(new InstanceBatch(mesh));
        _casters.Add(new InstanceBatch(mesh));
    }

    /// <summary>Visuals drawn and skipped in the last frame, for the benchmark and debugging.</summary>
    public int Drawn { get; private set; }
    public int Culled { get; private set; }

    /// <summary>Meshes drawn into the shadow map in the last frame; 0 when no shadow was drawn.</summary>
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
        PrepareShadows(world, screen, shake);
        DrawScene();
    }

    /// <summary>
    /// The frame's first half: finds what the camera sees and what throws a shadow into its view,
    /// and draws the shadow map, when shadows are on. <see cref="DrawScene"/> draws the rest.
    /// </summary>
    public void PrepareShadows(World world, Vector2 screen, Vector3 shake)
    {
        _lighting = LightingOf(world);
        _width = (int)screen.X;
        Drawn = Culled = ShadowCasters = 0;
        _shadowsDrawn = false;
        Raylib.ClearBackground(ToRay(_lighting.Fog));

        var camera = MainCamera(world);
        _hasCamera = camera != null;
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
        _cameraMatrix = viewProjection;

        var sun = _lighting.SunDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(_lighting.SunDirection) : -Vector3.UnitY;
        var rSun = ToRender(sun);
        bool shadows = GameSettings.Of(world).Shadows && sun.Y < -0.05f;
        ShadowView light = default;
        if (shadows)
        {
            _shadowMap ??= new ShadowMap(Tx);
            light = ShadowView.For(rEye, ToRender(forward), rSun, ShadowRadius, Tx);
        }

        Collect(world, frustum, shadows ? ViewFrustum.From(light.ViewProjection) : null, rEye);

        _single.SetLighting(_lighting, rSun, rEye);
        _instanced.SetLighting(_lighting, rSun, rEye);
        Rlgl.SetClipPlanes(near, far);
        if (!shadows) return;

        _instancedShadowed.SetLighting(_lighting, rSun, rEye);
        _instancedShadowed.SetShadow(light.ViewProjection);
        _shadowMap!.Begin();
        // Only the faces turned away from the sun (culled as the scene's own are): a lit face then
        // never shadows itself.
        Rlgl.SetCullFace(0);
        var lightMatrix = Matrix4x4.Transpose(light.ViewProjection);
        foreach (var batch in _casters)
        {
            ShadowCasters += batch.Count;
            if (Environment.GetEnvironmentVariable("NOCAST") == null) batch.Draw(_depth, lightMatrix, sort: false);
        }
        Rlgl.SetCullFace(1);
        ShadowMap.End();
        _shadowsDrawn = true;
    }

    /// <summary>The frame's second half: the scene itself, the sky and what is see-through, as prepared.</summary>
    public void DrawScene()
    {
        if (!_hasCamera) return;
        var lit = _shadowsDrawn ? _instancedShadowed : _instanced;
        if (_shadowsDrawn)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowMap!.Texture);
            Rlgl.ActiveTextureSlot(0);
        }

        Raylib.BeginMode3D(_camera);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);   // front faces: mirroring turned the outsides round
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        foreach (var batch in _batches) batch.Draw(lit.Shader, mvp);
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();

        if (_shadowsDrawn)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        DrawSky(_lighting, _width, _horizon);

        if (_seeThrough.Count == 0) return;
        Raylib.BeginMode3D(_camera);
        Rlgl.SetCullFace(0);
        foreach (var item in _seeThrough) DrawOne(item);
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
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

    void Collect(World world, ViewFrustum frustum, ViewFrustum? sunView, Vector3 renderEye)
    {
        _seeThrough.Clear();
        foreach (var batch in _batches) batch.Clear();
        foreach (var batch in _casters) batch.Clear();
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
            bool seen = frustum.Sees(centre, radius);
            bool mayCast = v.CastsShadow && sunView is { } sv && sv.Sees(centre, radius);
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
            // How far the mesh reaches up and down once placed: what decides ground cover.
            float halfHeight = 0.5f * (MathF.Abs(transform.M12) + MathF.Abs(transform.M22) + MathF.Abs(transform.M32));
            if (first == (int)MeshKind.Plane && model < 0) halfHeight = 0;
            var packed = transform;
            packed.M14 = color.R / 255f;
            packed.M24 = color.G / 255f;
            packed.M34 = color.B / 255f;
            packed.M44 = (emission.R << 16) | (emission.G << 8) | emission.B;
            float distanceSquared = Vector3.DistanceSquared(renderEye, centre);
            // Ground cover lies flat on the ground: it takes shadows but throws none worth drawing.
            bool casts = mayCast && 2 * halfHeight > InstanceBatch.GroundCoverHeight;
            if (seen) Drawn++;
            else Culled++;
            for (int k = 0; k < count; k++)
            {
                if (seen) _batches[first + k].Add(packed, distanceSquared, centre.Y + halfHeight, 2 * halfHeight, i);
                if (casts) _casters[first + k].Add(packed, 0, 0, 1, i);
            }
        }
        var bursts = world.Live<Confetti>();
        for (int i = 0; i < bursts.Count; i++)
            if (bursts[i] is { IsActiveAndEnabled: true } confetti) CollectConfetti(confetti, frustum, renderEye);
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
            // Not ground cover: flat as they are, the cards fly.
            _batches[(int)MeshKind.Box].Add(packed, Vector3.DistanceSquared(renderEye, centre), centre.Y + 1f, 2f, int.MaxValue - 1000 + order++);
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
        for (int i = 0; i < PrimitiveCount; i++) Raylib.UnloadMesh(_meshes[i]);
        foreach (var m in _models) Raylib.UnloadModel(m.Model);
        _models.Clear();
        _shadowMap?.Dispose();
        Raylib.UnloadShader(_single.Shader);
        Raylib.UnloadShader(_instanced.Shader);
        Raylib.UnloadShader(_instancedShadowed.Shader);
        Raylib.UnloadShader(_depth);
    }
}
