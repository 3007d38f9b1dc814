#version 330
// The texture-clip twin: fragments outside the clip texture's coverage are cut away, no stencil needed.
// _WorldToClipLocal maps UI world space (pixels, origin bottom-left) into the mask's local space, and
// _ClipRange (offset xy, scale zw) maps that to -1..1 across the mask rectangle: outside is cut, inside is
// faded by the mask texture's alpha (a mask without a texture binds white). _UIScreenSize is set by the UI.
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
    vec2 ndc = local.xy * _ClipRange.zw + _ClipRange.xy;
    float inside = step(abs(ndc.x), 1.0) * step(abs(ndc.y), 1.0);
    vec2 uv = ndc * 0.5 + 0.5;
    float clip = texture(_ClipTex, vec2(uv.x, 1.0 - uv.y)).a * inside;   // texture rows run top down
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    c.rgb = vec3(g);
    finalColor = vec4(c.rgb, c.a * clip);
}
