namespace Speaker;

/// <summary>The AMR-NB codec modes; this codec codes only MR515.</summary>
public enum Mode
{
    MR475 = 0,
    MR515 = 1,
    MR59 = 2,
    MR67 = 3,
    MR74 = 4,
    MR795 = 5,
    MR102 = 6,
    MR122 = 7,
    MRDTX = 8,
}
