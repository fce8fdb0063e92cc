/*
 * Puts the results count on screen while the tweens started by Show run. Each tween step stores
 * its new value and calls RefreshDistance or RefreshMoney, which update the labels and give a
 * rate-limited tick. The earnings lines work in two stages: PrepareLines builds them hidden from
 * the run's trick totals and sets the slot count, then the ShowLines routine plays them one by
 * one. PrepareLines has to run first, because ShowLines takes its timing from that count.
 */
using System.Collections;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Results;

public sealed partial class CompletedScreen
{
    void RefreshDistance()
    {
        var game = Game.current;
        // Only the buzz and sound wait for the interval; the labels below update on every call, so
        // the last value is shown even when its tick is skipped. The stored time starts at
        // negative infinity, so the first call ticks.
        if (Time.time - lastDistanceVibroTime >= distanceVibroInterval)
        {
            lastDistanceVibroTime = Time.time;
            game?.vibro?.Vibrate(Audio.HapticFeedbackType.ImpactLight);
            distanceTickSound?.PlayEffect();
        }
        // Strictly greater: a run that only equals the old best keeps the old label.
        if (shownDistance > bestDistanceValue)
        {
            bestDistance?.SetActive(false);
            newBestDistance?.SetActive(true);
        }
        if (shownDistance > nextLevelDistance) onNextLevel?.SetActive(game?.level?.isCompleted ?? false);
        distanceText?.SetValue(shownDistance);
        distanceProgress?.Show(shownDistance);
    }

    void RefreshMoney(Text? label, int value)
    {
        if (Time.time - lastNumberTickTime >= numberTickInterval)
        {
            lastNumberTickTime = Time.time;
            Game.current?.vibro?.Vibrate(Audio.HapticFeedbackType.ImpactLight);
            Game.current?.sound?.PlayEffect(numberTickSfx);
        }
        if (label == null) return;
        // Show hides the money labels, so the first step of each count reveals its own.
        if (!label.gameObject.activeSelf) label.gameObject.SetActive(true);
        label.SetValue(value);
    }

    /// One line per source, in the order they are shown; the finish distance has a slot but no line.
    void PrepareLines()
    {
        _pendingLines.Clear();
        // Zeroed before the early returns, so with no sample or tricks switched off ShowLines ends
        // at once.
        _lineSlots = 0;
        if (trickSample == null) return;
        trickSample.gameObject.SetActive(false);
        var tricks = Game.current?.tricks;
        // The titles come from the trick banner, which knows their keys and languages.
        var ui = Game.current?.ui?.hud?.tricks;
        if (!tricksEnabled || tricks == null) return;
        void Line(bool has, int money, string title)
        {
            if (!has) return;
            var line = Instantiate(trickSample, trickSample.transform.parent);
            // Each line has a row of its own while it shows; a row is taken again once its line has gone.
            if (line.GetComponent<RectTransform>() is { } rt && trickSample.GetComponent<RectTransform>() is { } sample)
                rt.anchoredPosition = sample.anchoredPosition - new System.Numerics.Vector2(0, lineSpacing * (_pendingLines.Count % Math.Max(1, lineRows)));
            line.Prepare(title, money);
            _pendingLines.Add(line);
        }
        Line(tricks.launchSpeedEarnings > 0, tricks.launchSpeedEarnings, ui?.GetLaunchSpeedTitle() ?? "Launch speed");
        Line(tricks.landingDistanceEarnings > 0, tricks.landingDistanceEarnings, ui?.GetLandingDistanceTitle() ?? "Landing distance");
        // Flips are tested by count and paid as count times rate, unlike the sources that already
        // hold a sum.
        Line(tricks.totalForwardFlips > 0, tricks.totalForwardFlips * tricks.moneyPerForwardFlip, ui?.GetForwardFlipsTitle(tricks.totalForwardFlips) ?? "Front flip");
        Line(tricks.totalBackFlips > 0, tricks.totalBackFlips * tricks.moneyPerBackFlip, ui?.GetBackFlipsTitle(tricks.totalBackFlips) ?? "Back flip");
        Line(tricks.totalBarrelFlips > 0, tricks.totalBarrelFlips * tricks.moneyPerBarrelRoll, ui?.GetBarrelRollsTitle(tricks.totalBarrelFlips) ?? "Barrel roll");
        Line(tricks.destructionsMoney > 0, tricks.destructionsMoney, ui?.GetDestructionsTitle() ?? "Destruction");
        _lineSlots = _pendingLines.Count + (tricks.finishDistanceEarnings > 0 ? 1 : 0);
    }

    IEnumerator ShowLines(float delay)
    {
        int n = _lineSlots;
        // Also keeps the division below from dividing by zero.
        if (n == 0) yield break;
        yield return new WaitForSeconds(delay);
        // The lines share the earnings count's duration: four slots in 1.2 seconds get 0.3 seconds
        // each.
        var interval = new WaitForSeconds(showEarnedDuration / n);
        // Lines show in order; the finish distance's slot is the empty pause at the end.
        for (int i = 0; i < n; i++)
        {
            if (i >= lineRows && i - lineRows < _pendingLines.Count) _pendingLines[i - lineRows].gameObject.SetActive(false);
            if (i < _pendingLines.Count) _pendingLines[i].Play();
            yield return interval;
        }
    }
}
