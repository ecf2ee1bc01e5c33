/*
 * Holds the compile-time sizes, limits and fixed-point thresholds that the decoder's reset, lag
 * search, excitation, dispersion and gain code share.
 */
namespace Speaker;

/// <summary>Sizes, limits and Q-format constants of the 5.15 kbit/s codec; its tables are generated beside it.</summary>
static partial class AmrnbConst
{
    public const int L_FRAME = 160;
    public const int L_FRAME_BY2 = 80;
    public const int L_SUBFR = 40;
    public const int L_CODE = 40;
    public const int L_NEXT = 40;
    public const int L_WINDOW = 240;
    public const int L_TOTAL = 320;
    public const int M = 10;
    public const int MP1 = 11;
    public const int AZ_SIZE = 44;
    public const int L_INTERPOL = 11;
    public const int L_INTER_SRCH = 4;
    /// <summary>
    /// Lag fractions in thirds are doubled to sixths: 1 becomes -2, then 4 once this is added and
    /// the start moves back one sample.
    /// </summary>
    public const int UP_SAMP_MAX = 6;
    public const int NB_TRACK = 5;
    public const int NC = 5;

    public const int PIT_MIN = 20;
    /// <summary>
    /// A lag window that would pass this slides down whole: a previous lag of 141 gives 136 to 145,
    /// which becomes 134 to 143.
    /// </summary>
    public const int PIT_MAX = 143;
    public const float GP_CLIP = 0.95f;
    public const int N_FRAME = 7;
    public const int SHARPMIN = 0;
    /// <summary>
    /// Caps the stored pitch sharpening, so doubling it gives at most 26034 and stays within 16
    /// bits.
    /// </summary>
    public const int SHARPMAX = 13017;

    public const int PRMNO_MR515 = 19;
    public const int PRMNO_MR122 = 57;
    public const int EHF_MASK = 8;
    /// <summary>Bytes of one stored frame: the header byte 0x0C and 103 parameter bits.</summary>
    public const int FRAME_BYTES = 14;
    public const int FRAME_HEADER_MR515 = 0x0C;
    public const int BITS_MR515 = 103;

    public const int DICO1_SIZE_3 = 256;
    public const int DICO2_SIZE_3 = 512;
    public const int MR515_3_SIZE = 128;
    public const int LSF_GAP = 205;
    public const float SCALE_LSP_FREQ = 1273.2395f;
    public const float SCALE_FREQ_LSP = 0.0007853982f;
    public const float SLOPE1_WGHT_LSF = 0.0034377777f;
    public const float SLOPE2_WGHT_LSF = 0.00076190475f;

    public const int VQ_SIZE_LOWRATES = 64;
    public const int NPRED = 4;
    public const int MIN_ENERGY = -14336;

    public const int L_CBGAINHIST = 7;
    public const int EXPCONST = 5243;

    public const int PHDTHR1LTP = 9830;
    public const int PHDTHR2LTP = 14746;
    /// <summary>
    /// Works as a factor of two in ph_disp: after a code gain of 100, a gain must exceed 200 to
    /// start an onset.
    /// </summary>
    public const int ONFACTPLUS1 = 16384;
    public const int ONLENGTH = 2;
    public const int PHDGAINMEMSIZE = 5;
}
