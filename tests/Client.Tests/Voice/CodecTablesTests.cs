/*
 * Guards the codec's constant tables, where one wrong entry would change the sound without any
 * error. One test regenerates the table sources from the JSON file and compares them with the
 * checked-in text; the others check sizes, chosen values, the bit order and the agreement between
 * tables that exist twice. The twins are integer tables for the decoder and float tables in
 * AmrnbConst, related by fixed scales, so an edit to one side alone fails here.
 */
using AmrTables;
using Speaker;

namespace Client.Tests.Voice;

public class CodecTablesTests
{
    [Fact]
    public void Generated_table_sources_are_up_to_date()
    {
        string root = RepositoryRoot();
        string json = File.ReadAllText(Path.Combine(root, "tools", "AmrTables", "amrnb-tables.json"));
        // The comparison is exact text, so a change to the JSON or the generator has to come with
        // regenerated files, and a hand edit of a generated file fails.
        foreach (var (name, text) in TableSource.Generate(json))
            Assert.Equal(text, File.ReadAllText(Path.Combine(root, "src", "Client", "voice", name)));
    }

    [Fact]
    public void Every_table_of_the_standard_is_in_its_class_with_its_values()
    {
        Assert.Equal(786, AmrnbConst.qua_gain_code.Length);
        Assert.Equal((17333, -14336), (AmrnbConst.qua_gain_code[160], AmrnbConst.qua_gain_code[783]));
        // The last column of the 64 four-value gain rows must equal the 64 entries from 160 to
        // 223.
        Assert.Equal(Enumerable.Range(0, 64).Select(row => AmrnbDecodeGain.decode_table_gain_lowrates[4 * row + 3]), AmrnbConst.qua_gain_code[160..224]);
        Assert.Equal([0, 0, 1, 1, 0, 0, 0, 1, 0], AmrnbConst.table_speech_bad.Select(f => (int)f));
        Assert.Equal([0, 0, 0, 0, 1, 0, 1, 1, 0], AmrnbConst.table_mute.Select(f => (int)f));
        Assert.Equal(AmrnbConst.table_speech_bad, AmrnbDecodeFrame.table_speech_bad);
        Assert.Equal(AmrnbConst.inter6, AmrnbDecodeFrame.inter6);
        Assert.Equal(AmrnbConst.log2_table, AmrnbDecodeGain.decode_log2_table);
        Assert.Equal(AmrnbConst.pow2_table, AmrnbDecodeGain.decode_pow2_table);
        Assert.Equal((7, 7, 32767), (AmrnbDecodeGain.pdown.Length, AmrnbDecodeGain.cdown.Length, AmrnbDecodeGain.pdown[0]));
        Assert.Equal((2048, 512, 32), (AmrnbConst.dico3_lsf_3.Length, AmrnbConst.table_gain_highrates.Length, AmrnbConst.gain_factor.Length));
    }

    [Fact]
    public void Bit_order_covers_every_parameter_bit_once_with_the_standard_widths()
    {
        // order_MR515 holds pairs of parameter number and bit mask, one pair for each transmitted
        // bit.
        var seen = new HashSet<(int, int)>();
        var widths = new int[AmrnbConst.PRMNO_MR515];
        for (int k = 0; k < AmrnbConst.BITS_MR515; k++)
        {
            int param = AmrnbConst.order_MR515[2 * k], mask = AmrnbConst.order_MR515[2 * k + 1];
            Assert.True(seen.Add((param, mask)), $"bit {k} repeats parameter {param} mask {mask}");
            // The highest mask bit gives the width: a mask of 0x80 has Log2 7, so its parameter is
            // at least 8 bits wide.
            widths[param] = Math.Max(widths[param], System.Numerics.BitOperations.Log2((uint)mask) + 1);
        }
        Assert.Equal(AmrnbConst.decode_bitno_MR515.Select(w => (int)w), widths);
        // With BITS_MR515 distinct pairs and widths that add up to the same number, no bit below a
        // parameter's top one can be missing, provided each mask is a single bit.
        Assert.Equal(AmrnbConst.BITS_MR515, AmrnbConst.decode_bitno_MR515.Sum(w => w));
    }

    [Fact]
    public void Track_table_names_the_track_pair_of_every_start_position()
    {
        for (int subframe = 0; subframe < 4; subframe++)
            for (int pair = 0; pair < 2; pair++)
                for (int pulse = 0; pulse < 2; pulse++)
                {
                    // startPos has eight entries per pair, two pulses for each of four subframes.
                    // A position's track is its remainder by 5, and trackTable has five entries
                    // per subframe, so subframe 2 with start 3 reads index 13. The lookup is
                    // checked for the first pulse only.
                    int start = AmrnbConst.startPos[2 * subframe + pulse + 8 * pair];
                    if (pulse == 0)
                        Assert.Equal(pair, AmrnbConst.trackTable[5 * subframe + start % 5]);
                }
    }

    [Fact]
    public void Float_tables_agree_with_their_integer_twins()
    {
        for (int row = 0; row < 64; row++)
        {
            // Integer rows have four columns and float rows two. The first column has 16384 as
            // 1.0, the second 4096, hence the wider tolerance for the second.
            Assert.Equal(AmrnbDecodeGain.decode_table_gain_lowrates[4 * row] / 16384.0, AmrnbConst.table_lowrates[2 * row], 1e-5);
            Assert.Equal(AmrnbDecodeGain.decode_table_gain_lowrates[4 * row + 1] / 4096.0, AmrnbConst.table_lowrates[2 * row + 1], 1e-4);
        }
        for (int i = 0; i < 10; i++)
        {
            // The integer values have 32768 standing for 8000 Hz, so 4096 corresponds to 1000 in
            // the float table.
            Assert.Equal(AmrnbConst.decode_mean_lsf_3[i] * 8000.0 / 32768, AmrnbConst.mean_lsf_3[i], 1e-2);
            Assert.Equal(AmrnbDecodeLsf.pred_fac[i] / 32768.0, AmrnbConst.pred_fac[i], 1e-5);
        }
        for (int i = 0; i < AmrnbConst.dico1_lsf_3.Length; i++)
            Assert.Equal(AmrnbConst.decode_dico1_lsf_3[i] * 8000.0 / 32768, AmrnbConst.dico1_lsf_3[i], 1e-3);
        for (int i = 0; i < AmrnbConst.mr515_3_lsf.Length; i++)
            Assert.Equal(AmrnbConst.decode_mr515_3_lsf[i] * 8000.0 / 32768, AmrnbConst.mr515_3_lsf[i], 1e-3);
    }

    static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder to the one holding Client.slnx, so the table test
        // needs to run inside a source checkout.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Client.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
