namespace Tintaloo.Engine.Raylib;

/// <summary>
/// GLSL 3.30 sources of the engine's shaders. Vertex inputs use the attribute slots the mesh upload binds
/// (0 position, 1 uv, 2 normal, 3 colour, 4 tangent). Triangles are clockwise seen from the front, which GL calls
/// the back: a fragment of our front face has gl_FrontFacing false.
/// </summary>
internal static class ShaderSources
{
    public const string MeshVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragTangent;
        void main()
        {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragTangent = vec4((matModel * vec4(vertexTangent.xyz, 0.0)).xyz, vertexTangent.w);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lighting shared by the lit shaders: one directional light plus flat or three-colour ambient (TRILIGHT), the
    /// normal bent by the material's normal map when it has one (NORMAL_MAP); both are chosen when compiling.
    /// </summary>
    private const string Lighting = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform sampler2D _BumpMap;

        vec3 ambientFor(vec3 n)
        {
        #if TRILIGHT
            return n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
        #else
            return ambientSky;
        #endif
        }

        vec3 surfaceNormal(vec2 uv)
        {
            vec3 n = fragNormal;
            if (dot(n, n) < 1e-12) n = vec3(0.0, 1.0, 0.0);
            n = normalize(n);
            if (gl_FrontFacing) n = -n; // seen from behind (culling off)
        #if NORMAL_MAP
            vec3 t = fragTangent.xyz;
            if (dot(t, t) > 1e-12)
            {
                t = normalize(t - n * dot(n, t));
                vec3 b = cross(n, t) * (fragTangent.w < 0.0 ? -1.0 : 1.0);
                vec3 m = texture(_BumpMap, uv).xyz * 2.0 - 1.0;
                n = normalize(t * m.x + b * m.y + n * m.z);
            }
        #endif
            return n;
        }

        vec3 shade(vec3 albedo, vec3 n)
        {
            float ndl = max(dot(n, -lightDir), 0.0);
            return albedo * (ambientFor(n) + lightColor * ndl);
        }
        """;

    private const string FragmentInputs = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragTangent;
        out vec4 finalColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _MainTex_ST;
        vec2 mainUv() { return fragUv * _MainTex_ST.xy + _MainTex_ST.zw; }
        """;

    public const string Standard = FragmentInputs + Lighting + """
        void main()
        {
            vec4 albedo = texture(_MainTex, mainUv()) * _Color * fragColor;
            finalColor = vec4(shade(albedo.rgb, surfaceNormal(fragUv)), albedo.a);
        }
        """;

    /// <summary>
    /// Doll parts: the part's own texture is stretched over the part's rectangle of the shared UV space
    /// ("_SubMeshUvRect": x, y, width, height), and the doll's albedo ("_ModelMap") is multiplied in at the mesh UV.
    /// </summary>
    public const string Doll = FragmentInputs + Lighting + """
        uniform sampler2D _ModelMap;
        uniform vec4 _SubMeshUvRect;
        void main()
        {
            vec2 partUv = fragUv;
            if (_SubMeshUvRect.z > 0.0 && _SubMeshUvRect.w > 0.0) partUv = (fragUv - _SubMeshUvRect.xy) / _SubMeshUvRect.zw;
            vec4 albedo = texture(_MainTex, partUv * _MainTex_ST.xy + _MainTex_ST.zw) * texture(_ModelMap, fragUv) * _Color * fragColor;
            finalColor = vec4(shade(albedo.rgb, surfaceNormal(fragUv)), albedo.a);
        }
        """;

    public const string Unlit = FragmentInputs + """
        void main()
        {
            finalColor = texture(_MainTex, mainUv()) * _Color * fragColor;
        }
        """;

    /// <summary>The brush painter's stamp shaders: the main texture tinted by the colour (their blending differs).</summary>
    public const string PaintStamp = FragmentInputs + """
        void main()
        {
            finalColor = texture(_MainTex, fragUv) * _Color;
        }
        """;

    /// <summary>The painter's stroke look: the scratch texture's colour in the brush colour where the stroke has alpha.</summary>
    public const string PaintScratch = FragmentInputs + """
        uniform sampler2D _DrawTex;
        uniform sampler2D _ScratchTex;
        uniform vec4 _BrushColor;
        void main()
        {
            vec4 stroke = texture(_DrawTex, fragUv);
            vec4 scratch = texture(_ScratchTex, fragUv);
            finalColor = vec4(scratch.rgb * _BrushColor.rgb, stroke.a * scratch.a);
        }
        """;

    /// <summary>The painter's canvas with the stroke's layer over it (straight alpha).</summary>
    public const string PaintCanvas = FragmentInputs + """
        uniform sampler2D _TempTex;
        void main()
        {
            vec4 c = texture(_MainTex, fragUv);
            vec4 t = texture(_TempTex, fragUv);
            float a = t.a + c.a * (1.0 - t.a);
            vec3 rgb = a > 0.0 ? (t.rgb * t.a + c.rgb * c.a * (1.0 - t.a)) / a : c.rgb;
            finalColor = vec4(rgb, a);
        }
        """;

    public const string UnlitColor = FragmentInputs + """
        void main()
        {
            finalColor = _Color * fragColor;
        }
        """;

    /// <summary>Grey for locked cells: "_Strength" blends to grey, "_WhiteBalance" lifts the grey.</summary>
    public const string Gray = FragmentInputs + GrayBody;

    /// <summary>
    /// The grey shading after its inputs (_MainTex, mainUv(), fragUv, fragColor, _Color); the UI images use it too.
    /// </summary>
    public const string GrayBody = """
        uniform float _Strength;
        uniform float _WhiteBalance;
        void main()
        {
            vec4 c = texture(_MainTex, mainUv()) * _Color * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec3 grey = clamp(vec3(g) + vec3(_WhiteBalance), 0.0, 1.0);
            finalColor = vec4(mix(c.rgb, grey, clamp(_Strength, 0.0, 1.0)), c.a);
        }
        """;

    /// <summary>
    /// A band of light across the image at an angle. Positions run along the band's direction in image lengths,
    /// 0 at the image's near edge and 1 at its far edge: the band is centred at _LightRange (which a cell moves from
    /// 8 down to -5, so the band sweeps across and then rests out of sight), _LightWidth wide. With _LightSpeed above
    /// 0 it also moves by itself along that same cycle, at _LightSpeed lengths a second; with _LightSpacing above 0 a
    /// second strip follows that far behind.
    /// </summary>
    public const string FlowLight = FragmentInputs + FlowLightBody;

    /// <summary>The flowing light after its inputs, as <see cref="GrayBody"/>.</summary>
    public const string FlowLightBody = """
        uniform vec4 _LightColor;
        uniform float _LightWidth;
        uniform float _LightAngle;
        uniform float _LightRange;
        uniform float _LightSpeed;
        uniform float _LightSpacing;
        uniform float timeSeconds;
        float strip(float d, float centre, float width)
        {
            return 1.0 - smoothstep(0.0, width, abs(d - centre));
        }
        void main()
        {
            vec4 c = texture(_MainTex, mainUv()) * _Color * fragColor;
            float a = radians(_LightAngle);
            vec2 dir = vec2(cos(a), sin(a));
            // 0..1 across the image along the direction, whatever the angle.
            float extent = max(abs(dir.x) + abs(dir.y), 0.001);
            float d = dot(fragUv - vec2(0.5), dir) / extent + 0.5;
            float centre = _LightRange;
            if (_LightSpeed > 0.0) centre -= mod(timeSeconds * _LightSpeed, 13.0);
            if (centre < -5.0) centre += 13.0;
            float width = max(_LightWidth, 0.001);
            float band = strip(d, centre, width);
            if (_LightSpacing > 0.0) band = max(band, strip(d, centre + _LightSpacing, width));
            finalColor = vec4(c.rgb + _LightColor.rgb * _LightColor.a * band * c.a, c.a);
        }
        """;

    /// <summary>A quad already in clip space (blits and skyboxes).</summary>
    public const string ScreenVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragTangent;
        out vec2 fragNdc;
        void main()
        {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(0.0, 0.0, -1.0);
            fragTangent = vec4(1.0, 0.0, 0.0, 1.0);
            fragNdc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    /// <summary>
    /// The sky's quad: besides the clip-space corners it hands on the view direction at each corner (far point minus
    /// near point, unnormalised). Both points lie on planes of the view, so that difference is affine across the
    /// screen and interpolates exactly; the fragments only normalise it, instead of unprojecting twice each. Whether
    /// the view is the same everywhere (an orthographic camera) is found once per corner, not per fragment.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 invViewProjection;
        out vec2 fragNdc;
        out vec3 fragDirection;
        flat out float fragSameView;
        vec3 rayAt(vec2 ndc)
        {
            vec4 a = invViewProjection * vec4(ndc, -1.0, 1.0);
            vec4 b = invViewProjection * vec4(ndc, 1.0, 1.0);
            return b.xyz / b.w - a.xyz / a.w;
        }
        void main()
        {
            fragNdc = vertexPosition.xy;
            fragDirection = rayAt(vertexPosition.xy);
            fragSameView = distance(normalize(rayAt(vec2(0.0, 1.0))), normalize(rayAt(vec2(0.0, -1.0)))) < 1e-4 ? 1.0 : 0.0;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    private const string SkyInputs = """
        #version 330
        in vec2 fragNdc;
        in vec3 fragDirection;
        flat in float fragSameView;
        out vec4 finalColor;
        uniform vec4 _Color;
        vec3 viewDirection() { return normalize(fragDirection); }
        """;

    /// <summary>
    /// A vertical gradient (by view direction; for an orthographic camera, whose view is the same everywhere, by
    /// screen height) with an optional pattern over it in screen pixels: "_Pattern" 1 dots, 2 twinkles, 3 stripes,
    /// 4 bubbles, 5 clouds, 6 hearts, in "_PatternColor" (its alpha the strength), cells of "_PatternScale" pixels,
    /// drifting by "_PatternSpeed" (x, y) cells a second. Each pattern is its own program (PATTERN set before
    /// compiling, 0 for none): a software rasteriser runs every branch of a chain for every pixel.
    /// </summary>
    public const string SkyGradient = SkyInputs + """
        uniform vec4 _TopColor;
        uniform vec4 _BottomColor;
        uniform float hasGradient;
        uniform float _PatternScale;
        uniform vec4 _PatternColor;
        uniform vec4 _PatternSpeed;
        uniform float timeSeconds;
        float hash(vec2 c) { return fract(sin(dot(c, vec2(127.1, 311.7))) * 43758.5453); }
        float patternMask(vec2 px)
        {
            float scale = _PatternScale > 1.0 ? _PatternScale : 120.0;
            vec2 p = px / scale + _PatternSpeed.xy * timeSeconds;
        #if PATTERN == 3
            return smoothstep(0.05, 0.0, abs(fract(p.x + p.y) - 0.5) - 0.17);
        #else
            vec2 cell = floor(p);
        #if PATTERN == 1
            p.x += mod(cell.y, 2.0) * 0.5;
        #endif
            cell = floor(p);
            vec2 f = fract(p) - 0.5;
            float r = hash(cell);
        #if PATTERN == 1
            return smoothstep(0.2, 0.17, length(f));
        #elif PATTERN == 2
            f -= (vec2(hash(cell + 3.1), hash(cell + 7.7)) - 0.5) * 0.5;
            float star = max(0.0, 1.0 - abs(f.x) * 14.0 - abs(f.y) * 3.0) + max(0.0, 1.0 - abs(f.y) * 14.0 - abs(f.x) * 3.0);
            return clamp(star, 0.0, 1.0) * (0.6 + 0.4 * sin(timeSeconds * 2.0 + r * 6.28)) * step(0.35, r);
        #elif PATTERN == 4
            f -= (vec2(hash(cell + 1.3), hash(cell + 5.9)) - 0.5) * 0.4;
            float size = 0.12 + r * 0.16;
            float d = length(f);
            return (smoothstep(size, size - 0.03, d) - 0.6 * smoothstep(size - 0.03, size - 0.08, d)) * step(0.3, r);
        #elif PATTERN == 5
            vec2 q = vec2(f.x, f.y * 1.8);
            float d = min(length(q - vec2(-0.15, 0.0)), min(length(q - vec2(0.15, 0.0)), length(q - vec2(0.0, -0.1)) * 0.9));
            return smoothstep(0.2, 0.14, d) * step(0.45, r);
        #elif PATTERN == 6
            vec2 h = f * 3.4 + vec2(0.0, 0.1);
            float a = h.x * h.x + h.y * h.y - 1.0;
            return smoothstep(0.02, -0.02, a * a * a - h.x * h.x * h.y * h.y * h.y) * step(0.4, r);
        #else
            return 0.0;
        #endif
        #endif
        }
        void main()
        {
            vec3 d = viewDirection();
            float t = d.y * 0.5 + 0.5;
            if (fragSameView > 0.5) t = fragNdc.y * 0.5 + 0.5;
            vec4 top = hasGradient > 0.5 ? _TopColor : _Color;
            vec4 bottom = hasGradient > 0.5 ? _BottomColor : _Color;
            finalColor = mix(bottom, top, clamp(t, 0.0, 1.0));
        #if PATTERN > 0
            finalColor.rgb = mix(finalColor.rgb, _PatternColor.rgb, patternMask(gl_FragCoord.xy) * _PatternColor.a);
        #endif
        }
        """;

    public const string SkyPanoramic = SkyInputs + """
        uniform sampler2D _MainTex;
        void main()
        {
            vec3 d = viewDirection();
            vec2 uv = vec2(atan(d.z, d.x) / 6.2831853 + 0.5, asin(clamp(d.y, -1.0, 1.0)) / 3.1415927 + 0.5);
            finalColor = texture(_MainTex, uv) * _Color;
        }
        """;
}
