// Skeleton drawing: textured and tinted.
void main()
{
    finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
}
