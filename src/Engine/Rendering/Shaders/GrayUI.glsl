// Blends the colour toward its luminance by _GrayScale (0 none, 1 fully gray).
#default _GrayScale 1
uniform float _GrayScale;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(mix(c.rgb, vec3(l), clamp(_GrayScale, 0.0, 1.0)), c.a);
}
