#version 330
// The texture-clip twin: fragments outside the clip texture's coverage are cut away, no stencil needed.
// _WorldToClipLocal maps UI world space (pixels, origin bottom-left) into the clip's local space, where
// _ClipRange = (xMin, yMin, width, height) spans the clip texture; _UIScreenSize is set by the UI each frame.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragPosition;   // target pixels, origin top-left

uniform sampler2D texture0;   // _MainTex
uniform vec4 _Color;
uniform sampler2D _ClipTex;
uniform vec4 _ClipRange;
uniform mat4 _WorldToClipLocal;
uniform vec4 _UIScreenSize;

out vec4 finalColor;

void main()
{
    vec2 world = vec2(fragPosition.x, _UIScreenSize.y - fragPosition.y);
    vec4 local = _WorldToClipLocal * vec4(world, 0.0, 1.0);
    vec2 uv = (local.xy - _ClipRange.xy) / max(_ClipRange.zw, vec2(1e-5));
    float inside = step(0.0, uv.x) * step(uv.x, 1.0) * step(0.0, uv.y) * step(uv.y, 1.0);
    float clip = texture(_ClipTex, vec2(uv.x, 1.0 - uv.y)).a * inside;
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    c.rgb = vec3(g);
    finalColor = vec4(c.rgb, c.a * clip);
}
