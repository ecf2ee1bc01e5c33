// Draws everything but a round hole of radius _Silder around _Center (both in root-canvas units).
#default _Silder 100
uniform vec4 _Center;
uniform float _Silder;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float d = distance(canvasPosition(), _Center.xy);
    finalColor = vec4(c.rgb, c.a * smoothstep(_Silder - 2.0, _Silder, d));
}
