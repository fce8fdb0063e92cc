/*
 * Builds a bare speedometer in code, without a scene, runs one frame and checks the label texts
 * and the needle's resting angle.
 */
using ParcelDrop.Engine;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// The speedometer dial of the HUD.
public class HUDTests : GameTest
{
    /// <summary>
    /// Label i shows i × top speed ÷ (count − 1), rounded up: for 100 over four labels, 33.3 gives
    /// 34 and 66.7 gives 67. A single label has no gaps to divide by and shows 0.
    /// </summary>
    [Theory]
    [InlineData(120f, 5, "0,30,60,90,120")]
    [InlineData(100f, 4, "0,34,67,100")] // rounded up, never shows less than the mark
    [InlineData(200f, 1, "0")]
    public void Speedometer_labels_spread_the_top_speed_over_the_dial(float maxSpeed, int count, string expected)
    {
        var dial = new GameObject("Speedometer");
        var texts = new Text[count];
        for (int i = 0; i < count; i++)
        {
            var t = new GameObject("Label" + i);
            t.transform.SetParent(dial.transform, false);
            texts[i] = t.AddComponent<Text>();
        }
        var needle = new GameObject("Arrow");
        needle.transform.SetParent(dial.transform, false);
        var s = dial.AddComponent<SpeedometerUI>();
        // The fields must be filled before the frame below, after which the labels are read.
        s.maxSpeed = maxSpeed;
        s.textFields = texts;
        s.arrow = needle.transform;
        Frames(1);

        Assert.Equal(expected, string.Join(",", texts.Select(t => t.text)));
        Assert.Equal(s.minAngle, needle.transform.localEulerAngles.Z, 2);
    }
}
