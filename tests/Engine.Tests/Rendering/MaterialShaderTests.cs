/*
 * Checks the contract of Material and Shader: copying, defaults for unset properties, stable
 * property ids, shader lookup by name and the global LOD cap. Each test makes its own materials
 * and shaders, but the search folder, the shader registry, the global values and the LOD cap are
 * static on Shader. The tests that move the folder or the cap therefore keep the old value and put
 * it back in a finally block, even when an assertion fails.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the search folder and registry are swapped for the whole process.
/// </summary>
[Collection("shader registry")]
public class MaterialShaderTests
{
    [Fact]
    public void AMaterialCopyHasEveryPropertyAndKeywordButLivesApart()
    {
        var tex = new Texture2D(1, 1);
        var m = new Material(Shader.Default) { MainTexture = tex, Color = Color.Red, RenderQueue = 2500 };
        m.SetFloat("_Amount", 0.25f);
        m.SetVector("_ClipRange", new Vector4(1, 2, 3, 4));
        m.SetMatrix("_WorldToClipLocal", Matrix4x4.CreateTranslation(5, 6, 7));
        m.EnableKeyword("UI_CLIP_RECT");

        var copy = new Material(m);
        // Only the copy is changed from here on. The original must still read 0.25 and keep its
        // keyword, which fails if the two share property or keyword storage.
        copy.SetFloat("_Amount", 1f);
        copy.DisableKeyword("UI_CLIP_RECT");

        Assert.Same(tex, copy.MainTexture);
        Assert.Equal(Color.Red, copy.Color);
        Assert.Equal(2500, copy.RenderQueue);
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_ClipRange"));
        // CreateTranslation stores the offset in the fourth row, so M43 is the z part, 7.
        Assert.Equal(7f, copy.GetMatrix("_WorldToClipLocal").M43);
        Assert.Equal(0.25f, m.GetFloat("_Amount"));
        Assert.True(m.IsKeywordEnabled("UI_CLIP_RECT"));
        Assert.False(copy.IsKeywordEnabled("UI_CLIP_RECT"));
    }

    [Fact]
    public void DefaultsAndMissingProperties()
    {
        var m = new Material(Shader.Default);
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(3000, m.RenderQueue);
        Assert.Null(m.MainTexture);
        Assert.False(m.HasProperty("_Nothing"));
        Assert.Equal(0f, m.GetFloat("_Nothing"));
        m.SetInt("_Stencil", 3);
        Assert.True(m.HasProperty(Shader.PropertyToID("_Stencil")));
        Assert.Equal(3, m.GetInt("_Stencil"));
        // Read after SetInt, so the rise checked below can come only from the keyword calls.
        // Enabling "A" twice must still list it once.
        int v = m.Version;
        m.EnableKeyword("A");
        m.EnableKeyword("A");
        Assert.Equal(new[] { "A" }, m.ShaderKeywords);
        Assert.True(m.Version > v);
    }

    [Fact]
    public void PropertyIdsAreStablePerName()
    {
        Assert.Equal(Shader.PropertyToID("_MainTex"), Material.MainTexId);
        Assert.Equal(Shader.PropertyToID("_X1"), Shader.PropertyToID("_X1"));
        Assert.NotEqual(Shader.PropertyToID("_X1"), Shader.PropertyToID("_X2"));
        Assert.Equal("_X2", Shader.PropertyName(Shader.PropertyToID("_X2")));
    }

    [Fact]
    public void ShadersAreFoundByNameInTheFolderAndNeverOutsideIt()
    {
        string saved = Shader.SearchFolder;
        using var dir = new TempDir();
        try
        {
            Directory.CreateDirectory(dir.File("root/Gray/UI"));
            File.WriteAllText(dir.File("root/Gray/UI/Default.frag"), "#version 330\nvoid main(){}");
            // Lies beside root, not in it, so the "../secret" lookup below points at a file that
            // exists: null there means the path was refused, not that nothing was found.
            File.WriteAllText(dir.File("secret.frag"), "outside");
            Shader.SearchFolder = dir.File("root");
            Shader.ClearRegistry();

            var gray = Shader.Find("Gray/UI/Default");
            Assert.NotNull(gray);
            Assert.Contains("void main", gray!.FragmentSource);
            Assert.Null(gray.VertexSource);
            // The second lookup must return the same object, not a freshly loaded shader.
            Assert.Same(gray, Shader.Find("Gray/UI/Default"));

            Assert.Null(Shader.Find("../secret"));
            Assert.Null(Shader.Find(dir.File("secret")));
            Assert.Null(Shader.Find("No/Such"));
            Assert.NotNull(Shader.Find(Shader.DefaultName));

            // No file under root has this name, so only registration can make it findable.
            var custom = new Shader("UI/Custom", null, "frag");
            Shader.Register(custom);
            Assert.Same(custom, Shader.Find("UI/Custom"));
        }
        finally
        {
            // The folder goes back before the registry is cleared, so no shader loaded from the
            // temporary folder stays registered for later tests.
            Shader.SearchFolder = saved;
            Shader.ClearRegistry();
        }
    }

    [Fact]
    public void GlobalValuesAndLod()
    {
        Shader.SetGlobalFloat("_SceneDarkness", 0.5f);
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_SceneDarkness"));
        Shader.SetGlobalColor("_Tint", Color.Blue);
        Assert.Equal(Color.Blue, Shader.GetGlobalColor("_Tint"));
        var s = new Shader("Lod/Test") { MaximumLOD = 600 };
        int saved = Shader.GlobalMaximumLOD;
        try
        {
            // The shader's 600 is compared with the cap: 600 fits under 1000, but not under 500.
            Shader.GlobalMaximumLOD = 1000;
            Assert.True(s.IsSupported);
            Shader.GlobalMaximumLOD = 500;
            Assert.False(s.IsSupported);
        }
        finally { Shader.GlobalMaximumLOD = saved; }
    }
}
