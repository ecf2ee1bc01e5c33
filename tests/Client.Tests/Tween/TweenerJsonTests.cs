/*
 * Checks the JSON form of tweeners in both directions: KTweenerManager.Create reads a record or
 * builds a bare tweener from a type, and ToJson writes it back. Most expected values are exact
 * text, so key order and number format count as well as the values. A key is left out when its
 * value matches what the writer treats as the default, so an omitted begin value is taken from the
 * object at binding. Further tests cover the range of types, the ease and curve pair, and the
 * error for a value of the wrong kind.
 */
using System.Text.Json.Nodes;
using Engine;
using KTween;

namespace Client.Tests.Tween;

/// <summary>Records read into tweeners and written back: what is kept, what is left out and how numbers are written.</summary>
public class TweenerJsonTests
{
    /// <summary>
    /// Each row pairs a record with its expected text. Rounding alone does not explain every
    /// omission: a delay of 0.005 and a scaleX of 1.0005 would both survive four places, yet are
    /// dropped as close enough to the default. A curve without keys still displaces the ease, so
    /// neither is written, and "loop" is written only beside a "count". The number 9007199254740993
    /// is 2^53 + 1, which a double cannot hold, so it guards against reading "num" through floating
    /// point.
    /// </summary>
    public static TheoryData<string, string> RoundTrips => new()
    {
        // Common keys: the defaults are left out, floats are rounded to 4 places, presence turns modes on.
        { """{"type":10,"dura":1}""", """{"type":10,"dura":1.0}""" },
        { """{"type":10,"dura":0.123456,"delay":0.005}""", """{"type":10,"dura":0.1235}""" },
        { """{"type":10,"dura":1,"delay":0.02}""", """{"type":10,"dura":1.0,"delay":0.02}""" },
        { """{"type":10,"dura":1,"incr":0,"snap":false}""", """{"type":10,"dura":1.0,"incr":1,"snap":1}""" },
        { """{"type":10,"dura":1,"event":"show"}""", """{"type":10,"dura":1.0,"event":"show"}""" },
        { """{"type":10,"dura":1,"ease":27}""", """{"type":10,"dura":1.0,"ease":27}""" },
        { """{"type":10,"dura":1,"ease":1}""", """{"type":10,"dura":1.0}""" },
        { """{"type":10,"dura":1,"ease":5,"cure":{"keys":[],"pre":0,"post":0}}""", """{"type":10,"dura":1.0}""" },
        {
            """{"type":10,"dura":1,"ease":5,"cure":{"keys":[{"T":0,"V":0,"I":0,"O":2,"M":0},{"T":1,"V":1,"I":0,"O":0,"M":0}],"pre":0,"post":1}}""",
            """{"type":10,"dura":1.0,"cure":{"keys":[{"T":0.0,"V":0.0,"I":0.0,"O":2.0,"M":0},{"T":1.0,"V":1.0,"I":0.0,"O":0.0,"M":0}],"pre":0,"post":1}}"""
        },
        { """{"type":10,"dura":1,"loop":1}""", """{"type":10,"dura":1.0}""" },
        { """{"type":10,"dura":1,"count":-1,"loop":1}""", """{"type":10,"dura":1.0,"count":-1,"loop":1}""" },
        { """{"type":10,"dura":1,"count":2,"loop":0}""", """{"type":10,"dura":1.0,"count":2}""" },
        { """{"type":10,"dura":2.5,"count":3.0}""", """{"type":10,"dura":2.5,"count":3}""" },
        // Own keys of every kind, in writing order.
        { """{"type":9,"dura":1,"beginScale":{"x":0.5,"y":0.5,"z":1}}""", """{"type":9,"dura":1.0,"beginScale":{"x":0.5,"y":0.5,"z":1.0}}""" },
        { """{"type":10,"dura":1,"scaleX":1.0005}""", """{"type":10,"dura":1.0}""" },
        { """{"type":11,"dura":1,"scaleY":0.5}""", """{"type":11,"dura":1.0,"scaleY":0.5}""" },
        { """{"type":12,"dura":1,"scaleZ":3}""", """{"type":12,"dura":1.0,"scaleZ":3.0}""" },
        { """{"type":13,"dura":1,"beginAngle":{"x":0,"y":0,"z":10},"mode":1,"angle":{"x":0,"y":0,"z":90}}""", """{"type":13,"dura":1.0,"angle":{"x":0.0,"y":0.0,"z":90.0},"mode":1,"beginAngle":{"x":0.0,"y":0.0,"z":10.0}}""" },
        { """{"type":14,"dura":1,"angleX":45,"beginAngleX":5}""", """{"type":14,"dura":1.0,"angleX":45.0,"beginAngleX":5.0}""" },
        { """{"type":15,"dura":1,"angleY":45,"mode":2}""", """{"type":15,"dura":1.0,"angleY":45.0,"mode":2}""" },
        { """{"type":16,"dura":1,"angleZ":90,"beginAngleZ":0}""", """{"type":16,"dura":1.0,"angleZ":90.0}""" },
        { """{"type":17,"dura":1,"angle":{"x":1,"y":2,"z":3},"mode":3}""", """{"type":17,"dura":1.0,"angle":{"x":1.0,"y":2.0,"z":3.0},"mode":3}""" },
        { """{"type":18,"dura":1,"angleX":10}""", """{"type":18,"dura":1.0,"angleX":10.0}""" },
        { """{"type":19,"dura":1,"angleY":-10}""", """{"type":19,"dura":1.0,"angleY":-10.0}""" },
        { """{"type":20,"dura":1,"angleZ":370,"mode":1}""", """{"type":20,"dura":1.0,"angleZ":370.0,"mode":1}""" },
        { """{"type":21,"dura":1,"path":[]}""", """{"type":21,"dura":1.0}""" },
        { """{"type":21,"dura":1,"path":[{"x":0,"y":1,"z":0}],"pt":1,"pm":0,"pr":5}""", """{"type":21,"dura":1.0,"path":[{"x":0.0,"y":1.0,"z":0.0}],"pt":1,"pm":0,"pr":5}""" },
        { """{"type":22,"dura":1,"path":[{"x":1,"y":2,"z":3},{"x":4,"y":5,"z":6}],"pm":1,"pr":10}""", """{"type":22,"dura":1.0,"path":[{"x":1.0,"y":2.0,"z":3.0},{"x":4.0,"y":5.0,"z":6.0}]}""" },
        { """{"type":23,"dura":1,"pos":{"x":10,"y":0},"beginPos":{"x":-300,"y":0}}""", """{"type":23,"dura":1.0,"pos":{"x":10.0,"y":0.0},"beginPos":{"x":-300.0,"y":0.0}}""" },
        { """{"type":24,"dura":1,"posX":5,"beginPosX":-5}""", """{"type":24,"dura":1.0,"posX":5.0,"beginPosX":-5.0}""" },
        { """{"type":25,"dura":1,"beginPosY":7}""", """{"type":25,"dura":1.0,"beginPosY":7.0}""" },
        { """{"type":26,"dura":1,"pos":{"x":0,"y":0,"z":-5}}""", """{"type":26,"dura":1.0,"pos":{"x":0.0,"y":0.0,"z":-5.0}}""" },
        { """{"type":27,"dura":1,"max":{"x":1,"y":1}}""", """{"type":27,"dura":1.0,"max":{"x":1.0,"y":1.0}}""" },
        { """{"type":28,"dura":1,"min":{"x":0,"y":0}}""", """{"type":28,"dura":1.0}""" },
        { """{"type":29,"dura":1,"pivot":{"x":0.5,"y":0}}""", """{"type":29,"dura":1.0,"pivot":{"x":0.5,"y":0.0}}""" },
        { """{"type":30,"dura":1,"pivotX":1}""", """{"type":30,"dura":1.0,"pivotX":1.0}""" },
        { """{"type":31,"dura":1,"pivotY":0.25}""", """{"type":31,"dura":1.0,"pivotY":0.25}""" },
        { """{"type":33,"dura":1,"size":{"x":1,"y":1}}""", """{"type":33,"dura":1.0}""" },
        { """{"type":33,"dura":1,"size":{"x":200,"y":80}}""", """{"type":33,"dura":1.0,"size":{"x":200.0,"y":80.0}}""" },
        { """{"type":34,"dura":1,"width":100}""", """{"type":34,"dura":1.0}""" },
        { """{"type":35,"dura":1,"height":40}""", """{"type":35,"dura":1.0,"height":40.0}""" },
        { """{"type":36,"dura":1,"color":{"r":1,"g":1,"b":1,"a":1}}""", """{"type":36,"dura":1.0}""" },
        { """{"type":36,"dura":1,"color":{"r":1,"g":0,"b":0,"a":0.5}}""", """{"type":36,"dura":1.0,"color":{"r":1.0,"g":0.0,"b":0.0,"a":0.5}}""" },
        { """{"type":37,"dura":1,"colorR":0}""", """{"type":37,"dura":1.0,"colorR":0.0}""" },
        { """{"type":38,"dura":1,"colorG":0.333333}""", """{"type":38,"dura":1.0,"colorG":0.3333}""" },
        { """{"type":39,"dura":1,"colorB":1}""", """{"type":39,"dura":1.0}""" },
        { """{"type":40,"dura":1,"beginAlpha":0.5}""", """{"type":40,"dura":1.0,"beginAlpha":0.5}""" },
        { """{"type":41,"dura":1,"num":9007199254740993}""", """{"type":41,"dura":1.0,"num":9007199254740993}""" },
        { """{"type":41,"dura":1,"num":0}""", """{"type":41,"dura":1.0}""" },
        { """{"type":42,"dura":1,"text":"Ready","mode":5,"chars":"*#"}""", """{"type":42,"dura":1.0,"text":"Ready","mode":5,"chars":"*#"}""" },
        { """{"type":42,"dura":1,"text":"","chars":null}""", """{"type":42,"dura":1.0}""" },
        { """{"type":43,"dura":1,"fontS":20}""", """{"type":43,"dura":1.0}""" },
        { """{"type":43,"dura":1,"fontS":36}""", """{"type":43,"dura":1.0,"fontS":36}""" },
        { """{"type":44,"dura":1,"spaceL":1.5}""", """{"type":44,"dura":1.0,"spaceL":1.5}""" },
        { """{"type":45,"dura":1,"fill":0.25}""", """{"type":45,"dura":1.0,"fill":0.25}""" },
        {
            """{"type":46,"dura":2,"colors":[{"color":{"r":1,"g":0,"b":0,"a":1},"time":0},{"color":{"r":0,"g":0,"b":1,"a":1},"time":0.123456}]}""",
            """{"type":46,"dura":2.0,"colors":[{"color":{"r":1.0,"g":0.0,"b":0.0,"a":1.0},"time":0.0},{"color":{"r":0.0,"g":0.0,"b":1.0,"a":1.0},"time":0.1235}]}"""
        },
        { """{"type":46,"dura":1,"colors":[]}""", """{"type":46,"dura":1.0}""" },
        { """{"type":47,"dura":1,"strength":{"x":10,"y":10},"vibrato":10,"random":90,"fadeOut":true}""", """{"type":47,"dura":1.0}""" },
        { """{"type":47,"dura":1,"strength":{"x":5,"y":0},"vibrato":20,"random":45,"fadeOut":false}""", """{"type":47,"dura":1.0,"strength":{"x":5.0,"y":0.0},"vibrato":20,"random":45.0,"fadeOut":false}""" },
    };

    /// <summary>
    /// Comparing text instead of nodes also fixes the order in which keys are written and the form
    /// of floats, such as 1.0 for an input of 1. A new property needs a row here with its default
    /// left out and one with another value written.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_record_is_written_back_with_only_what_differs_from_the_defaults(string record, string written)
    {
        var tweener = KTweenerManager.Create(JsonNode.Parse(record)!.AsObject())!;

        Assert.Equal(written, tweener.ToJson().ToJsonString());
        // Reads the written record again and writes it once more. The text must not change, so
        // neither rounding nor dropping defaults may lose anything further on a second pass.
        Assert.Equal(written, KTweenerManager.Create(tweener.ToJson())!.ToJson().ToJsonString());
    }

    /// <summary>
    /// The writer compares a begin scale or alpha with 1, not with whether the record gave it. An
    /// explicit begin value of 1 therefore disappears in writing, and the tweener read back behaves
    /// as if none had been given: it takes the 0.3 of the image.
    /// </summary>
    [Fact]
    public void A_begin_scale_or_alpha_of_one_is_not_written_so_it_is_taken_live_after_reading_back()
    {
        using var world = new TweenWorld();
        var image = TweenWorld.Ui("image", null, typeof(Engine.UI.Image));
        // Set before binding, and different from 1, so that a live alpha can be told from the one
        // the first record asked for.
        image.GetComponent<Engine.UI.Image>()!.Color = new Color(1f, 1f, 1f, 0.3f);
        var written = KTweenerManager.Create(JsonNode.Parse("""{"type":40,"dura":1,"alpha":0,"beginAlpha":1}""")!.AsObject())!.ToJson();
        // The target alpha of 0 stays because it differs from its default of 1; only the begin
        // value is missing.
        Assert.Equal("""{"type":40,"dura":1.0,"alpha":0.0}""", written.ToJsonString());

        // Created from the written node, not from the first record, so this tweener has no
        // knowledge of the begin alpha of 1.
        var alpha = (KTweenerAlpha)KTweenerManager.Create(written)!;
        alpha.Binding(image);

        Assert.Equal(0.3f, alpha.BeginColorA, 4);
        // The same rule for a scale: a begin scale of 1 on every axis is dropped. The input puts
        // "type" in the middle, which shows that reading does not depend on key order while
        // writing puts it first.
        Assert.Equal("""{"type":9,"dura":1.0,"scale":{"x":2.0,"y":1.0,"z":1.0}}""",
            KTweenerManager.Create(JsonNode.Parse("""{"beginScale":{"x":1,"y":1,"z":1},"type":9,"dura":1,"scale":{"x":2,"y":1,"z":1}}""")!.AsObject())!.ToJson().ToJsonString());
    }

    /// <summary>
    /// A tweener built from a type alone has neither a record nor an object to take a begin value
    /// from, so its begin value is still zero. Zero differs from the 1 that the writer leaves out,
    /// so it is written, and reading that text back would give a begin value of 0 instead of a live
    /// one.
    /// </summary>
    [Fact]
    public void Unbound_tweeners_write_their_unset_begin_values_that_differ_from_one()
    {
        Assert.Equal("""{"type":40,"dura":0.0,"beginAlpha":0.0}""", KTweenerManager.Create(KTweenerType.Alpha)!.ToJson().ToJsonString());
        // The target scale is left out because it holds its default, so only the begin scale
        // appears beside the type and the duration.
        Assert.Equal("""{"type":9,"dura":0.0,"beginScale":{"x":0.0,"y":0.0,"z":0.0}}""", KTweenerManager.Create(KTweenerType.Scale)!.ToJson().ToJsonString());
    }

    /// <summary>
    /// The loop runs one number past the last type and well below the first, so both ends of the
    /// range are covered. Within 9 to 47 only 32 has no tweener, which leaves 38 types. Adding a
    /// type means widening this condition together with the factory.
    /// </summary>
    [Fact]
    public void The_factory_builds_a_tweener_of_its_own_number_for_every_named_type_and_none_for_the_others()
    {
        for (var number = -1; number <= 48; number++)
        {
            var tweener = KTweenerManager.Create((KTweenerType)number);
            // Comparing the number catches a factory entry that builds the wrong class, as long as
            // that class reports its own type.
            if (number is >= 9 and <= 47 and not 32)
                Assert.Equal((KTweenerType)number, tweener!.TweenerType);
            else
                Assert.Null(tweener);
        }
        // The loop checks only the reported number, so one type is also checked for its concrete
        // class.
        Assert.IsType<KTweenerScaleX>(KTweenerManager.Create(KTweenerType.ScaleX));
    }

    /// <summary>
    /// Only one of the two can be in force. Setting a curve puts the ease back to 1, the value that
    /// is left out in writing, and setting an ease clears the curve, so the order of the
    /// assignments decides which remains.
    /// </summary>
    [Fact]
    public void The_ease_and_the_curve_replace_each_other()
    {
        var tweener = KTweenerManager.Create(KTweenerType.Scale)!;
        // Starts from 27 so that the 1 expected below must come from setting the curve and not
        // from the initial state.
        tweener.AnimEase = 27;
        tweener.AnimCure = AnimationCurve.Linear(0, 0, 1, 1);
        Assert.Equal(1, tweener.AnimEase);

        tweener.AnimEase = 9;
        Assert.Null(tweener.AnimCure);
    }

    /// <summary>
    /// Each row gives a record and the key its error must name. Some values have the right kind but
    /// do not fit: 3000000000 and 5000000000 exceed the largest int, 2147483647. A vector without
    /// its z is reported under the vector's key, "scale", while a gradient entry without a colour
    /// is reported under the inner key, "color". The quotes are part of the expected text, so
    /// "colors" would not pass for "color".
    /// </summary>
    public static TheoryData<string, string> MalformedRecords => new()
    {
        { """{"dura":1}""", "\"type\"" },
        { """{"type":"9","dura":1}""", "\"type\"" },
        { """{"type":9,"dura":"long"}""", "\"dura\"" },
        { """{"type":9,"dura":1,"scale":{"x":1,"y":1}}""", "\"scale\"" },
        { """{"type":9,"dura":1,"scale":[1,1,1]}""", "\"scale\"" },
        { """{"type":21,"dura":1,"path":{"x":1,"y":1,"z":1}}""", "\"path\"" },
        { """{"type":43,"dura":1,"fontS":3000000000}""", "\"fontS\"" },
        { """{"type":10,"dura":1,"count":5000000000}""", "\"count\"" },
        { """{"type":10,"dura":1,"ease":"out"}""", "\"ease\"" },
        { """{"type":46,"dura":1,"colors":[{"time":0.5}]}""", "\"color\"" },
        { """{"type":47,"dura":1,"fadeOut":0}""", "\"fadeOut\"" },
    };

    [Theory]
    [MemberData(nameof(MalformedRecords))]
    public void A_value_of_the_wrong_kind_is_refused_with_the_key_named(string record, string key)
    {
        // The records are valid JSON, so parsing succeeds and the exception comes from Create. A
        // bad value is therefore refused before a tweener exists to be bound. Assert.Throws
        // accepts exactly FormatException, not a derived type.
        var error = Assert.Throws<FormatException>(() => KTweenerManager.Create(JsonNode.Parse(record)!.AsObject()));

        // Only the key is checked, so the rest of the message may be reworded.
        Assert.Contains(key, error.Message);
    }
}
