/*
 * Holds the GLSL source of the world's shader and compiles it, handing back the places of the four
 * lighting uniforms so that the caller can set them without looking them up by name again.
 */
using Raylib_cs;

using Orbisvale.Engine.Rendering;

namespace Orbisvale.Engine.Desktop;

/// <summary>The one shader of the world: base colour × vertex colour × texture, one directional light plus ambient.</summary>
internal static class LitShader
{
    /// <summary>
    /// Raylib binds these attribute names, mvp and matNormal by name, as it does texture0 and
    /// colDiffuse below; renaming one breaks that link. The normal is multiplied with w = 0 so that
    /// translation does not affect it.
    /// </summary>
    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the way the light travels, hence the minus, and should have unit length. A face
    /// turned to the light gets 1 + 0.15 = 1.15 of lightColor, one edge-on 0.075, one turned away
    /// only ambient. Back faces flip their normal, so both sides are lit. unlit = 1 gives the plain
    /// base colour.
    /// </summary>
    internal const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float d = max(dot(n, -lightDir), 0.0);
            // A little wrap-around light keeps the unlit side of a face from going flat.
            float wrap = max(dot(n, -lightDir) * 0.5 + 0.5, 0.0) * 0.15;
            vec3 lit = base.rgb * (ambient + lightColor * (d + wrap));
            finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
        }
        """;

    /// <summary>
    /// Needs an open window. A uniform the compiled shader lacks yields location -1. The caller
    /// owns the returned shader.
    /// </summary>
    internal static Shader Load(out int lightDir, out int lightColor, out int ambient, out int unlit)
    {
        var s = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        lightDir = Raylib.GetShaderLocation(s, "lightDir");
        lightColor = Raylib.GetShaderLocation(s, "lightColor");
        ambient = Raylib.GetShaderLocation(s, "ambient");
        unlit = Raylib.GetShaderLocation(s, "unlit");
        return s;
    }
}
