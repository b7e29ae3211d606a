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
/// light, with fog towards the sky colour. The engine's axes are left-handed (X right, Y up,
/// Z forward); the library's are right-handed, so the world is drawn mirrored on X and the face
/// culling swapped to match. A frame draws in passes: the opaque primitives, one instanced call
/// per mesh, nearest first; opaque models one by one; then the sky, only where nothing stands;
/// then see-through objects over it all in their order. What the camera cannot see is skipped.
/// Meshes, materials, instance buffers and the draw lists are made once and reused.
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

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    static readonly SceneLighting DefaultLighting = new();

    /// <summary>A compiled lit shader and where its light uniforms are.</summary>
    sealed class LitShader
    {
        public readonly Shader Shader;
        readonly int _sun, _sunColor, _ambient, _fog, _fogRange, _view;

        public LitShader(string vertex)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, SceneShader.Fragment);
            if (Shader.Locs == null || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new GraphicsUnavailableException("the graphics driver cannot compile the game's shaders (OpenGL 3.3 is needed)");
            _sun = Raylib.GetShaderLocation(Shader, "sunDirection");
            _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
            _fog = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            _view = Raylib.GetShaderLocation(Shader, "viewPosition");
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

        void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    readonly string _contentRoot;
    readonly EngineLog _log;
    readonly LitShader _single;
    readonly LitShader _instanced;
    readonly int _instanceAttribute;
    Material _material;
    // Opaque primitives, one batch per mesh.
    const int PrimitiveCount = (int)MeshKind.Model;
    readonly Mesh[] _primitives = new Mesh[PrimitiveCount];
    readonly InstanceBatch[] _batches = new InstanceBatch[PrimitiveCount];
    readonly Matrix4x4[] _unit = new Matrix4x4[PrimitiveCount];
    readonly List<Model> _models = new();
    readonly List<float> _modelRadii = new();
    readonly Dictionary<string, int> _modelIndex = new(StringComparer.Ordinal);
    readonly List<DrawItem> _opaqueModels = new();
    readonly List<DrawItem> _seeThrough = new();

    public SceneRenderer(string contentRoot, EngineLog log)
    {
        _contentRoot = contentRoot;
        _log = log;
        _single = new LitShader(SceneShader.Vertex);
        // The library uploads the specular colour of the material here: it carries the emission.
        _single.Shader.Locs[(int)ShaderLocationIndex.ColorSpecular] = Raylib.GetShaderLocation(_single.Shader, "colEmission");
        _instanced = new LitShader(SceneShader.InstancedVertex);
        _instanceAttribute = Raylib.GetShaderLocationAttrib(_instanced.Shader, "instanceTransform");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _single.Shader;

        _primitives[(int)MeshKind.Box] = Raylib.GenMeshCube(1, 1, 1);
        _primitives[(int)MeshKind.Cylinder] = Primitives.Shared(Raylib.GenMeshCylinder(0.5f, 1, 24));
        _primitives[(int)MeshKind.Sphere] = Primitives.Shared(Raylib.GenMeshSphere(0.5f, 12, 20));
        _primitives[(int)MeshKind.Plane] = Raylib.GenMeshPlane(1, 1, 16, 16);
        _primitives[(int)MeshKind.Capsule] = Primitives.Capsule();
        _primitives[(int)MeshKind.Cone] = Primitives.Shared(Raylib.GenMeshCone(0.5f, 1, 24));
        for (int i = 0; i < _batches.Length; i++) _batches[i] = new InstanceBatch(_primitives[i]);
        for (int i = 0; i < _unit.Length; i++) _unit[i] = Matrix4x4.Identity;
        _unit[(int)MeshKind.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);   // generated standing on its base
        _unit[(int)MeshKind.Capsule] = Matrix4x4.CreateScale(1, 0.5f, 1);           // generated two units tall
        _unit[(int)MeshKind.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);       // the same, tip up
    }

    /// <summary>Visuals drawn and skipped in the last frame, for the benchmark and debugging.</summary>
    public int Drawn { get; private set; }
    public int Culled { get; private set; }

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
        var lighting = LightingOf(world);
        int w = (int)screen.X, h = (int)screen.Y;
        Raylib.ClearBackground(ToRay(lighting.Fog));
        Drawn = Culled = 0;

        var camera = MainCamera(world);
        if (camera == null)
        {
            Raylib.DrawRectangleGradientV(0, 0, w, h, ToRay(lighting.Sky), ToRay(lighting.Fog));
            return;
        }

        var eye = camera.Owner.Position + shake;
        var forward = camera.Owner.Forward;
        var up = camera.Owner.Up;
        var rEye = ToRender(eye);
        var rTarget = ToRender(eye + forward);
        var rUp = ToRender(up);
        float near = Math.Max(camera.Near, 0.01f), far = Math.Max(camera.Far, near + 1f);
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f);
        var viewProjection = ViewProjection(eye, forward, up, fov, screen, near, far);
        var frustum = ViewFrustum.From(viewProjection);
        int horizon = (int)HorizonY(viewProjection, rEye, ToRender(forward), screen.Y);

        Collect(world, frustum, rEye);

        var sun = lighting.SunDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(lighting.SunDirection) : -Vector3.UnitY;
        _single.SetLighting(lighting, ToRender(sun), rEye);
        _instanced.SetLighting(lighting, ToRender(sun), rEye);
        Rlgl.SetClipPlanes(near, far);
        var cam = new Camera3D(rEye, rTarget, rUp, fov, CameraProjection.Perspective);

        Raylib.BeginMode3D(cam);
        Rlgl.SetCullFace(0);   // front faces: mirroring turned the outsides round
        foreach (var batch in _batches) batch.Draw(_instanced.Shader, _instanceAttribute);
        foreach (var item in _opaqueModels) DrawOne(item);
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();

        DrawSky(lighting, w, horizon);

        if (_seeThrough.Count == 0) return;
        Raylib.BeginMode3D(cam);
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

    void Collect(World world, ViewFrustum frustum, Vector3 renderEye)
    {
        _opaqueModels.Clear();
        _seeThrough.Clear();
        foreach (var batch in _batches) batch.Clear();
        var visuals = world.Live<Visual>();
        for (int i = 0; i < visuals.Count; i++)
        {
            var v = visuals[i];
            if (!v.IsActiveAndEnabled) continue;
            var owner = v.Owner;
            int mesh;
            Matrix4x4 local;
            float radius;
            var world4 = owner.WorldMatrix;
            if (v.Mesh == MeshKind.Model)
            {
                int model = ModelSlot(v);
                mesh = model >= 0 ? -1 - model : (int)MeshKind.Box;
                local = Matrix4x4.CreateScale(v.Size) * Matrix4x4.CreateTranslation(v.Offset);
                var scale = v.Size * owner.LossyScale;
                radius = model >= 0 ? _modelRadii[model] * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)))
                                    : 0.5f * scale.Length();
            }
            else
            {
                mesh = (int)v.Mesh;
                local = _unit[mesh] * Matrix4x4.CreateScale(v.Size) * Matrix4x4.CreateTranslation(v.Offset);
                radius = 0.5f * (v.Size * owner.LossyScale).Length();
            }
            var centre = ToRender(Vector3.Transform(v.Offset, world4));
            if (!frustum.Sees(centre, radius)) { Culled++; continue; }
            Drawn++;
            var transform = local * world4 * Mirror;
            var color = ToRay(v.Color);
            var emission = ToRay(v.Emission);
            if (mesh >= 0 && color.A == 255)
            {
                // How far the unit mesh reaches up and down once placed: what decides ground cover.
                float halfHeight = 0.5f * (MathF.Abs(transform.M12) + MathF.Abs(transform.M22) + MathF.Abs(transform.M32));
                if (mesh == (int)MeshKind.Plane) halfHeight = 0;
                var packed = transform;
                packed.M14 = color.R / 255f;
                packed.M24 = color.G / 255f;
                packed.M34 = color.B / 255f;
                packed.M44 = (emission.R << 16) | (emission.G << 8) | emission.B;
                _batches[mesh].Add(packed, Vector3.DistanceSquared(renderEye, centre), centre.Y + halfHeight, 2 * halfHeight, i);
                continue;
            }
            var item = new DrawItem { Transform = transform, Color = color, Emission = emission, Mesh = mesh };
            (color.A == 255 ? _opaqueModels : _seeThrough).Add(item);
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
            Raylib.DrawMesh(_primitives[item.Mesh], _material, m);
            return;
        }
        var model = _models[-1 - item.Mesh];
        for (int i = 0; i < model.MeshCount; i++) Raylib.DrawMesh(model.Meshes[i], _material, m);
    }

    // A model is loaded once per file; one that cannot be loaded is drawn as a box, said once.
    int ModelSlot(Visual v)
    {
        if (_modelIndex.TryGetValue(v.Model, out int slot)) return slot;
        slot = -1;
        var path = Path.Combine(_contentRoot, "models", v.Model);
        if (v.Model.Length > 0 && ContentPaths.IsMediaFile(path))
        {
            var model = Raylib.LoadModel(path);
            if (Raylib.IsModelValid(model) && model.MeshCount > 0)
            {
                _models.Add(model);
                // The sphere round the model's own box, for skipping it when out of view.
                var box = Raylib.GetModelBoundingBox(model);
                _modelRadii.Add(MathF.Max(Vector3.Distance(box.Min, Vector3.Zero), Vector3.Distance(box.Max, Vector3.Zero)));
                slot = _models.Count - 1;
            }
        }
        if (slot < 0) _log.Info($"model '{v.Model}' could not be loaded from content/models; drawing a box instead");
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
        foreach (var m in _primitives) Raylib.UnloadMesh(m);
        foreach (var m in _models) Raylib.UnloadModel(m);
        _models.Clear();
        Raylib.UnloadShader(_single.Shader);
        Raylib.UnloadShader(_instanced.Shader);
    }
}
