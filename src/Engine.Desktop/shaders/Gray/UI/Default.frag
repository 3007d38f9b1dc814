#version 330
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;   // _MainTex
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(g, g, g, c.a);
}
