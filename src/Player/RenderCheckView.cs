using System.Numerics;
using Engine;

namespace Player;

/// <summary>
/// The renderer's own check, shown with SHELL_PLAYER_SCENE=render-check: one patch per feature
/// (clipping, gray shader, material colour, render texture, indexed meshes, keywords, uniforms,
/// globals, texture re-upload, draw order, long quad runs, a sprite animation frame drawn by a camera)
/// at fixed places, so a screenshot shows at a glance — and a test can check — what the desktop
/// renderer does.
/// </summary>
public sealed class RenderCheckView : Behaviour, IDrawListProducer
{
    public static readonly Color ClearColor = new Color32(0, 0, 0, 255);

    private const string KeywordShaderSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
        #ifdef CHECK_RED
            finalColor = vec4(1.0, 0.0, 0.0, 1.0);
        #else
            finalColor = vec4(0.0, 1.0, 0.0, 1.0);
        #endif
        }
        """;

    private const string UniformShaderSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform float _Level;
        uniform vec4 _Tint;
        uniform sampler2D _Second;
        uniform float _CheckGlobal;
        out vec4 finalColor;
        void main()
        {
        #ifdef CHECK_GLOBAL
            finalColor = vec4(_CheckGlobal, _CheckGlobal, _CheckGlobal, 1.0);
        #else
            finalColor = vec4(_Level, _Tint.g, texture(_Second, vec2(0.5)).b, 1.0);
        #endif
        }
        """;

    private Texture2D _image = null!;
    private readonly Texture2D _reuploaded = new(2, 2, "reupload");
    private readonly Texture2D _blue = new(1, 1, "blue");
    private readonly RenderTexture _target = new(64, 64, false, "check-target");
    private readonly DrawList _targetList = new();
    private Material _gray = null!;
    private Material _tint = null!;
    private Material _keywordOn = null!;
    private Material _keywordOff = null!;
    private Material _uniforms = null!;
    private Material _global = null!;
    private readonly DrawVertex[] _meshVertices = new DrawVertex[4];
    private readonly int[] _meshIndices = { 0, 1, 2, 0, 2, 3 };
    private readonly List<Material> _shipped = new();
    private int _frame;
    private readonly Texture2D _spriteStrip = new(24, 8, "sprite-strip");
    private Camera _camera = null!;
    private Transform _sprite = null!;
    private Transform _particles = null!;
    private Transform _skeleton = null!;
    private readonly Texture2D _skeletonSheet = new(16, 8, "skeleton-sheet");

    /// <summary>The colours of the three frames of the sprite clip; the check shows frame 2.</summary>
    public static readonly Color32[] SpriteFrameColors = { new(255, 128, 0, 255), new(128, 0, 255, 255), new(0, 200, 200, 255) };

    /// <summary>The last render check in this process (the player reads its render texture back).</summary>
    public static RenderCheckView? Last { get; private set; }

    public static void Build(SceneObject root) => new SceneObject("RenderCheckView").AddComponent<RenderCheckView>();

    public override void Awake()
    {
        Last = this;
        _image = Texture2D.FromPng(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "startup.png")), "startup");
        _image.FilterMode = FilterMode.Point;
        _blue.SetPixel(0, 0, new Color32(0, 0, 255, 255));
        _blue.Apply();
        _gray = new Material(Shader.Find("Gray/UI/Default") ?? throw new InvalidOperationException("shader Gray/UI/Default not found next to the player"));
        _tint = new Material(Shader.Default) { Color = new Color(0, 0, 1, 1) };
        var keywordShader = new Shader("Check/Keyword", null, KeywordShaderSource);
        _keywordOn = new Material(keywordShader);
        _keywordOn.EnableKeyword("CHECK_RED");
        _keywordOff = new Material(keywordShader);
        var uniformShader = new Shader("Check/Uniforms", null, UniformShaderSource);
        _uniforms = new Material(uniformShader);
        _uniforms.SetFloat("_Level", 1f);
        _uniforms.SetVector("_Tint", new Vector4(0, 0.5f, 0, 0));
        _uniforms.SetTexture("_Second", _blue);
        _global = new Material(uniformShader);
        _global.EnableKeyword("CHECK_GLOBAL");
        Shader.SetGlobalFloat("_CheckGlobal", 0.25f);

        var green = new Color32(0, 255, 0, 255);
        _meshVertices[0] = new DrawVertex(20, 320, green, 0, 0);
        _meshVertices[1] = new DrawVertex(120, 320, green, 1, 0);
        _meshVertices[2] = new DrawVertex(120, 420, green, 1, 1);
        _meshVertices[3] = new DrawVertex(20, 420, green, 0, 1);

        _targetList.Target = _target;
        BuildSpriteCheck();
        BuildParticleCheck();
        BuildSkeletonCheck();
        PlaceSprite(_sprite);

        // Every shader shipped next to the player is drawn once (in a row at the bottom), so one that
        // does not compile or link shows up in the log of this check.
        if (Directory.Exists(Shader.SearchFolder))
        {
            foreach (var file in Directory.EnumerateFiles(Shader.SearchFolder, "*.frag", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string name = Path.GetRelativePath(Shader.SearchFolder, file)[..^".frag".Length].Replace('\\', '/');
                if (Shader.Find(name) is { } shader) _shipped.Add(new Material(shader));
            }
        }
    }

    // A camera that maps one world unit to one screen pixel (origin bottom-left) and a sprite animation
    // stopped on its third frame, a 100-pixel square centred at (450, 770) from the top-left.
    private void BuildSpriteCheck()
    {
        _spriteStrip.FilterMode = FilterMode.Point;
        for (int i = 0; i < SpriteFrameColors.Length; i++) _spriteStrip.Fill(i * 8, 0, 8, 8, SpriteFrameColors[i]);
        _spriteStrip.Apply();
        var frames = Enumerable.Range(0, 3).Select(i => new Sprite(_spriteStrip, new Rect(i * 8, 0, 8, 8), new Vector2(0.5f, 0.5f), 0.08f, default, "frame" + i));
        var clip = new SpriteAnimationClip("check", frames, 8, SpriteWrapMode.Loop);

        _camera = new SceneObject("RenderCheckCamera").AddComponent<Camera>();
        _camera.Orthographic = true;
        PlaceCamera();
        var sprite = new SceneObject("RenderCheckSprite");
        sprite.AddComponent<SpriteRenderer>();
        var animator = sprite.AddComponent<SpriteAnimator>();
        animator.Play(clip);
        animator.SetFrame(2);
        animator.Pause();
        _sprite = sprite.Transform;
    }

    /// <summary>The colour of the render check's particles.</summary>
    public static readonly Color32 ParticleColor = new(255, 140, 0, 255);

    // A seeded burst of 40 particles rising from a 40-pixel disc centred at (100, 770) from the top-left.
    private void BuildParticleCheck()
    {
        var o = new SceneObject("RenderCheckParticles");
        var ps = o.AddComponent<ParticleSystem>();
        ps.RandomSeed = 12345;
        ps.Main.StartLifetime = 100;
        ps.Main.StartSpeed = new MinMaxCurve(20, 60);
        ps.Main.StartSize = 8;
        ps.Main.StartColor = ParticleColor;
        ps.Emission.RateOverTime = 0;
        ps.Emission.SetBursts([new Burst(0, 40)]);
        ps.Shape.Radius = 40;
        ps.Shape.Angle = 30;
        o.AddComponent<ParticleSystemRenderer>();
        _particles = o.Transform;
    }

    /// <summary>Body and hand colours of the render check's skeleton.</summary>
    public static readonly Color32 SkeletonBodyColor = new(0, 200, 0, 255), SkeletonHandColor = new(255, 255, 0, 255);

    // A skeleton at (300, 770): a 60-pixel body and an arm whose 20-pixel hand the held last pose of
    // "wave" has turned 90 degrees up, so the hand's centre is at (330, 755).
    private void BuildSkeletonCheck()
    {
        _skeletonSheet.FilterMode = FilterMode.Point;
        _skeletonSheet.Fill(0, 0, 8, 8, SkeletonBodyColor);
        _skeletonSheet.Fill(8, 0, 8, 8, SkeletonHandColor);
        _skeletonSheet.Apply();
        var data = SkeletonDataFormat.Parse("""
            skeleton check sheet
            bone root - 0 0 0 1 1
            bone arm root 30 0 0 1 1
            slot body root body 1 1 1 1
            slot hand arm hand 1 1 1 1
            region body body green 0 0 0 60 60
            region hand hand yellow 15 0 0 20 20
            animation wave 1
              rotate arm 0:0 1:90
            """, "check");
        data.Atlas = new SpriteAtlas("sheet", _skeletonSheet,
            [new Sprite(_skeletonSheet, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), name: "green"), new Sprite(_skeletonSheet, new Rect(8, 0, 8, 8), new Vector2(0.5f, 0.5f), name: "yellow")]);
        var o = new SceneObject("RenderCheckSkeleton");
        o.SetActive(false);
        var skeleton = o.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataAsset = data;
        o.AddComponent<MeshRenderer>();
        o.SetActive(true);
        skeleton.TrySetAnimation("wave", false);
        skeleton.Update(2f);
        skeleton.TimeScale = 0;
        _skeleton = o.Transform;
    }

    private void PlaceCamera()
    {
        _camera.OrthographicSize = Screen.Height / 2f;
        _camera.Transform.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, -10);
    }

    private void PlaceSprite(Transform t)
    {
        t.Position = new Vector3(450, Screen.Height - 770, 0);
        // The particle system keeps its particles where they were emitted, so it is placed once.
        if (_frame <= 1) _particles.Position = new Vector3(100, Screen.Height - 770, 0);
        _skeleton.Position = new Vector3(300, Screen.Height - 770, 0);
    }

    /// <summary>Names of the shipped shaders this check draws.</summary>
    public IEnumerable<string> ShippedShaders => _shipped.Select(m => m.Shader.Name);

    public int RenderOrder => 0;

    public void AddTo(DrawList s)
    {
        // The texture is drawn black first, then changed: what shows is the uploaded change.
        if (_frame == 1)
        {
            _reuploaded.Fill(0, 0, 2, 2, new Color32(0, 255, 255, 255));
            _reuploaded.Apply();
        }
        _frame++;
        PlaceCamera();
        PlaceSprite(_sprite);

        _targetList.Clear();
        _targetList.ClearColor = Color.Black;
        _targetList.AddRect(new Rect(0, 0, 64, 32), new Color32(255, 255, 0, 255));
        _targetList.AddRect(new Rect(0, 32, 64, 32), new Color32(255, 0, 255, 255));
        FrameRenderer.Renderer.Draw(_targetList);

        s.AddRect(new Rect(0, 20, 540, 100), new Color32(255, 0, 0, 255), clip: new Rect(100, 20, 200, 100));
        s.AddRect(new Rect(20, 150, 128, 128), Color32.White, _image, material: _gray);
        s.AddRect(new Rect(200, 150, 100, 100), Color32.White, material: _tint);
        s.AddRect(new Rect(350, 150, 128, 128), Color32.White, _target);

        s.AddMesh(_meshVertices, _meshIndices);
        s.AddRect(new Rect(150, 320, 100, 100), Color32.White, material: _keywordOn);
        s.AddRect(new Rect(270, 320, 100, 100), Color32.White, material: _keywordOff);
        s.AddRect(new Rect(390, 320, 100, 100), Color32.White, material: _uniforms);

        s.AddRect(new Rect(20, 460, 100, 100), Color32.White, _reuploaded);
        s.AddRect(new Rect(150, 460, 100, 100), Color32.White, material: _global);
        s.AddRect(new Rect(270, 460, 100, 100), new Color32(0, 0, 255, 255));
        s.AddRect(new Rect(320, 460, 100, 100), new Color32(255, 255, 0, 255));

        // 2000 quads in one command: more vertices than one run of the batch takes.
        var magenta = new Color32(255, 0, 255, 255);
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 100; x++)
                s.AddRect(new Rect(20 + x * 5, 600 + y * 5, 5, 5), magenta);

        for (int i = 0; i < _shipped.Count; i++)
            s.AddRect(new Rect(4 + i * 6, 950, 4, 4), Color32.White, _image, material: _shipped[i]);
    }

    /// <summary>The render texture read back, top row first (written beside the screenshot).</summary>
    public Texture2D ReadTarget() => FrameRenderer.Renderer.ReadPixels(_target);

    public override void OnEnable() => FrameRenderer.AddProducer(this);
    public override void OnDisable() => FrameRenderer.RemoveProducer(this);

    public override void OnDestroy()
    {
        _image.Dispose();
        _reuploaded.Dispose();
        _blue.Dispose();
        _spriteStrip.Dispose();
        _target.Dispose();
    }
}
