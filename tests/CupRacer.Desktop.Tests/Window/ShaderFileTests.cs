using CupRacer.Engine.Raylib.Shaders;

namespace CupRacer.Tests.Window;

public class ShaderFileTests
{
    [Fact]
    public void A_shader_file_splits_into_its_stages_and_keywords()
    {
        // Two spaces between the keywords and a mix of CRLF and LF line endings: the keyword list
        // must have no empty entry, and the vertex stage must come out with LF only.
        const string file = "// keywords: EDGEBLEND_ON  WATER_DISPLACEMENT_ON\r\n#pragma vertex\r\n#version 330\r\nvoid main() { }\r\n#pragma fragment\n#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n";

        var s = ShaderSource.Parse("FX/Water", file);

        Assert.Equal("FX/Water", s.Name);
        Assert.Equal(["EDGEBLEND_ON", "WATER_DISPLACEMENT_ON"], s.Keywords);
        Assert.Equal("#version 330\nvoid main() { }\n", s.Vertex);
        Assert.StartsWith("#version 330\nout vec4 c;", s.Fragment);
        Assert.DoesNotContain("#pragma", s.Fragment);
    }

    [Theory]
    [InlineData("#pragma fragment\nvoid main() {}\n", "no '#pragma vertex'")]
    [InlineData("#pragma vertex\nvoid main() {}\n", "no '#pragma fragment'")]
    public void A_shader_file_without_a_stage_is_refused_by_name(string file, string message)
    {
        var e = Assert.Throws<FormatException>(() => ShaderSource.Parse("Broken", file));
        Assert.Contains("'Broken'", e.Message);
        Assert.Contains(message, e.Message);
    }
}
