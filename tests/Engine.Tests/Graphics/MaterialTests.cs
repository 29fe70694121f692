/*
 * Checks how a Material resolves properties through its Shader, and that the built-in shaders'
 * GLSL sources agree with their property lists. A value set on the material wins over the shader
 * default, and a copy starts with the same values but changes apart from its source.
 */
using System.Numerics;

namespace Engine.Tests.Graphics;

public class MaterialTests
{
    [Fact]
    public void Properties_fall_back_to_shader_defaults_and_copies_are_independent()
    {
        var m = new Material(Shader.Find(Shader.ClothName)) { Name = "shirt" };
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(0.3f, m.GetFloat("_Glossiness"), 5);
        Assert.True(m.HasProperty("_shirtPattern"));
        Assert.False(m.HasProperty("_Unknown"));
        // An unknown float reads as 0 instead of throwing, so HasProperty is the way to tell it
        // from a real zero.
        Assert.Equal(0f, m.GetFloat("_Unknown"));

        var tex = new Texture2D(1, 1);
        m.MainTexture = tex;
        m.SetColor("_shirtColor", Color.Red);
        m.SetVector("_Custom", new Vector4(1, 2, 3, 4));
        var copy = new Material(m);
        copy.SetColor("_shirtColor", Color.Blue);

        Assert.True(m.HasProperty("_Custom"));
        Assert.Equal(Color.Red, m.GetColor("_shirtColor"));
        Assert.Equal(Color.Blue, copy.GetColor("_shirtColor"));
        // The copy shares the texture object; only the property values are separate.
        Assert.Same(tex, copy.MainTexture);
        Assert.Equal("shirt", copy.Name);
    }

    [Fact]
    public void Every_built_in_shader_has_sources_that_declare_its_properties()
    {
        Assert.Equal(4, Shader.All.Count());
        foreach (Shader s in Shader.All)
        {
            Assert.StartsWith("#version 330", s.VertexSource);
            Assert.StartsWith("#version 330", s.FragmentSource);
            Assert.DoesNotContain("#include", s.FragmentSource);
            // The semicolon ties the match to the end of a declaration or statement, so a name
            // that is merely a prefix of a longer one does not count.
            foreach (ShaderPropertyInfo p in s.Properties)
                Assert.Contains(p.Name + ";", s.FragmentSource);
        }

        Assert.Null(Shader.Find("Nope"));
    }
}
