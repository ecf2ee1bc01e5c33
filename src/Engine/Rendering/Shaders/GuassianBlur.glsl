// Pass 0 down-samples with a four-tap average; passes 1 and 2 blur vertically and horizontally with seven
// Gaussian taps spaced by _DownSampleValue texels.
#default _DownSampleValue 1
uniform float _DownSampleValue;

#pass downsample
void main()
{
    vec2 o = _MainTex_TexelSize.xy * 0.5;
    vec4 c = texture(texture0, fragTexCoord + vec2(o.x, o.y)) + texture(texture0, fragTexCoord + vec2(-o.x, o.y))
           + texture(texture0, fragTexCoord + vec2(o.x, -o.y)) + texture(texture0, fragTexCoord + vec2(-o.x, -o.y));
    finalColor = c * 0.25 * fragColor * colDiffuse;
}

#pass vertical
void main()
{
    float w[4] = float[](0.324, 0.232, 0.0855, 0.0205);
    vec2 step = vec2(0.0, _MainTex_TexelSize.y * _DownSampleValue);
    vec4 c = texture(texture0, fragTexCoord) * w[0];
    for (int i = 1; i < 4; i++)
        c += (texture(texture0, fragTexCoord + step * float(i)) + texture(texture0, fragTexCoord - step * float(i))) * w[i];
    finalColor = c * fragColor * colDiffuse;
}

#pass horizontal
void main()
{
    float w[4] = float[](0.324, 0.232, 0.0855, 0.0205);
    vec2 step = vec2(_MainTex_TexelSize.x * _DownSampleValue, 0.0);
    vec4 c = texture(texture0, fragTexCoord) * w[0];
    for (int i = 1; i < 4; i++)
        c += (texture(texture0, fragTexCoord + step * float(i)) + texture(texture0, fragTexCoord - step * float(i))) * w[i];
    finalColor = c * fragColor * colDiffuse;
}
