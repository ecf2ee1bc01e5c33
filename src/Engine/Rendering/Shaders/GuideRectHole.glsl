// Draws everything but a rectangular hole of full size _Size.xy centred on _Center (root-canvas units).
#default _Size 100 100 0 0
uniform vec4 _Center;
uniform vec4 _Size;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    vec2 d = abs(canvasPosition() - _Center.xy) - _Size.xy * 0.5;
    float outside = step(0.0, max(d.x, d.y));
    finalColor = vec4(c.rgb, c.a * outside);
}
