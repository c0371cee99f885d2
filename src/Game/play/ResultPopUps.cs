using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Shows the pop-ups a result brings (the final congratulations, rate-us, the cross-promotion) one at a time,
/// once the result panel has settled: each waits for the one before to close, and each sits in the result
/// panel's middle, between its heading and its buttons, so neither is ever covered. The level manager decides
/// which pop-ups a result brings; this only decides when and where they appear.
/// </summary>
public sealed class ResultPopUps : Component
{
    /// <summary>The height of a pop-up card, in reference units: the room between a result's heading and buttons.</summary>
    public const float Height = 160f;

    /// <summary>Real seconds between the result panel appearing and its first pop-up (the panel's own sound and look settle
    /// first).</summary>
    public const float SettleSeconds = 1.5f;

    /// <summary>Real seconds between one pop-up closing and the next appearing.</summary>
    public const float GapSeconds = 0.5f;

    /// <summary>The pop-ups in the order they are shown.</summary>
    public SceneObject[] pop_ups = [];

    /// <summary>The result panels a pop-up is laid out in.</summary>
    public SceneObject[] results = [];

    private bool[] _waiting = [];
    private SceneObject? _shown;
    private double _dueAt = double.NaN;

    /// <summary>The pop-up on screen now, if any.</summary>
    public SceneObject? Shown => _shown;

    /// <summary>Adds the queue to the panels' root, by the panels' fixed indexes.</summary>
    public static ResultPopUps AddTo(SceneObject dialogues) => dialogues.AddComponent(new ResultPopUps
    {
        pop_ups = [dialogues.GetChild(GameManager.FinalLevelPanel), dialogues.GetChild(GameManager.RatePanel),
            dialogues.GetChild(GameManager.PromotionPanel)],
        results = [dialogues.GetChild(GameManager.CompletePanel), dialogues.GetChild(GameManager.FailedPanel),
            dialogues.GetChild(GameManager.BusUnlockPanel)],
    });

    protected override void Awake() => _waiting = new bool[pop_ups.Length];

    // After everything else in the frame, so a pop-up switched on with a result is never drawn before its turn.
    // The waits are absolute real times (the result stopped the game's clock); a routine would allocate as a
    // result comes, in the middle of play.
    protected override void LateUpdate()
    {
        var result = Result();
        if (result == null)
        {
            return;
        }

        double now = Engine.Time.UnscaledTime;
        if (double.IsNaN(_dueAt))
        {
            _dueAt = now + SettleSeconds;
        }

        for (int i = 0; i < pop_ups.Length; i++)
        {
            if (pop_ups[i].ActiveSelf && pop_ups[i] != _shown)
            {
                pop_ups[i].SetActive(false);
                _waiting[i] = true;
            }
        }

        if (_shown != null && !_shown.ActiveSelf)
        {
            _shown = null;
            _dueAt = Math.Max(_dueAt, now + GapSeconds);
        }

        // The panel may move (aside for a medium rectangle, or to fit the UI scale) while its pop-up is up.
        if (_shown != null)
        {
            Place(_shown, result);
        }

        int next = Array.IndexOf(_waiting, true);
        if (_shown != null || next < 0 || now < _dueAt - 1e-9)
        {
            return;
        }

        _waiting[next] = false;
        _shown = pop_ups[next];
        Place(_shown, result);
        _shown.SetActive(true);
    }

    private SceneObject? Result()
    {
        for (int i = 0; i < results.Length; i++)
        {
            if (results[i].ActiveSelf)
            {
                return results[i];
            }
        }

        return null;
    }

    // Centred in the band between the result's heading and its highest button.
    private static void Place(SceneObject popUp, SceneObject result)
    {
        var card = popUp.GetComponent<UiImage>()!;
        var resultCard = result.GetComponent<Widget>()!;
        var panel = resultCard.CanvasRect;
        card.Zoom = resultCard.Zoom;
        float top = panel.Y;
        float bottom = panel.YMax;
        for (int i = 0; i < result.ChildCount; i++)
        {
            var child = result.GetChild(i);
            if (child.Name == "Title" && child.GetComponent<Widget>() is { } title)
            {
                top = MathF.Max(top, title.CanvasRect.YMax);
            }
            else if (child.ActiveSelf && child.GetComponent<UiButton>() is { } button)
            {
                bottom = MathF.Min(bottom, button.CanvasRect.Y);
            }
        }

        float middle = (top + bottom) * 0.5f;
        var parent = popUp.Parent!.GetComponent<Widget>()?.CanvasRect ?? new Rect(0, 0, panel.Center.X * 2f, panel.Center.Y * 2f);
        // Across, it follows the panel (which may have moved aside for a medium rectangle).
        card.Offset = new Vector2(panel.Center.X - parent.Center.X, middle - parent.Center.Y);
    }
}
