// Textured, tinted UI drawing.
void main()
{
    finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
}
