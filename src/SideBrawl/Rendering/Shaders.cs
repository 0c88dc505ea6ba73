namespace SideBrawl.Host.Rendering;

/// <summary>Our lit shaders: per-pixel Lambert from the sun, a sky-tinted ambient, distance fog; one shape at a time, or many merged.</summary>
public static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // Round shapes share one sphere mesh: its two halves move apart by this much into a capsule.
        uniform float stretch;
        out vec3 worldPos;
        out vec3 worldNormal;
        void main()
        {
            vec3 p = vertexPosition;
            p.y += vertexTexCoord.y < 0.5 ? -stretch : stretch;
            worldPos = (matModel * vec4(p, 1.0)).xyz;
            worldNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// Shapes already placed in the world on the CPU (<see cref="MergedShapes"/>): the vertex only projects. Their
    /// colour comes per vertex, alpha carrying the share of "unlit" (every merged shape is opaque).
    /// </summary>
    public const string MergedVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 viewProjection;
        out vec3 worldPos;
        out vec3 worldNormal;
        flat out vec4 color;
        flat out vec3 albedo;
        void main()
        {
            worldPos = vertexPosition;
            worldNormal = normalize(vertexNormal);
            color = vertexColor;
            // A shape's colour is one for all its pixels: into linear light once per vertex, not per pixel.
            albedo = pow(vertexColor.rgb, vec3(2.2));
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
        }
        """;

    // Colours are authored as display values; lighting is done in linear light and encoded back.
    // lightColor and ambientColor come in linear already, intensity applied.
    const string FragmentLighting = """
        in vec3 worldPos;
        in vec3 worldNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        out vec4 finalColor;
        vec4 shade(vec4 colDiffuse, vec3 albedo, float unlit)
        {
            vec3 n = normalize(worldNormal);
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            vec3 sun = lightColor * max(dot(n, -lightDir), 0.0);
            vec3 lit = pow(albedo * (ambient + sun), vec3(1.0 / 2.2));
            vec3 c = mix(lit, colDiffuse.rgb, unlit);
            float d = length(worldPos - viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return vec4(mix(c, fogColor, f), colDiffuse.a);
        }
        """;

    public const string LitFragment = "#version 330\n" + FragmentLighting + "\n" + """
        uniform vec4 colDiffuse;
        uniform float unlit;
        void main() { finalColor = shade(colDiffuse, pow(colDiffuse.rgb, vec3(2.2)), unlit); }
        """;

    public const string MergedFragment = "#version 330\n" + FragmentLighting + "\n" + """
        flat in vec4 color;
        flat in vec3 albedo;
        void main() { finalColor = shade(vec4(color.rgb, 1.0), albedo, color.a); }
        """;
}
