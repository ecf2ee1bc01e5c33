// A texture as it is, tinted.
void main()
{
    finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
}
