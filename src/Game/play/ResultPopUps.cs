using System.Collections;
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

    /// <summary>Real seconds between the result panel appearing and its first pop-up (the panel's own sound and look settle first).</summary>
    public const float SettleSeconds = 1.5f;

    /// <summary>Real seconds between one pop-up closing and the next appearing.</summary>
    public const float GapSeconds = 0.5f;

    private static readonly WaitRealSeconds Settle = new(SettleSeconds);
    private static readonly WaitRealSeconds Gap = new(GapSeconds);

    /// <summary>The pop-ups in the order they are shown.</summary>
    public SceneObject[] pop_ups = [];

    /// <summary>The result panels a pop-up is laid out in.</summary>
    public SceneObject[] results = [];

    private bool[] _waiting = [];
    private SceneObject? _shown;
    private Routine? _routine;
    private WaitUntil _closed = null!;

    /// <summary>The pop-up on screen now, if any.</summary>
    public SceneObject? Shown => _shown;

    /// <summary>Adds the queue to the panels' root, by the panels' fixed indexes.</summary>
    public static ResultPopUps AddTo(SceneObject dialogues) => dialogues.AddComponent(new ResultPopUps
    {
        pop_ups = [dialogues.GetChild(GameManager.FinalLevelPanel), dialogues.GetChild(GameManager.RatePanel), dialogues.GetChild(GameManager.PromotionPanel)],
        results = [dialogues.GetChild(GameManager.CompletePanel), dialogues.GetChild(GameManager.FailedPanel), dialogues.GetChild(GameManager.BusUnlockPanel)],
    });

    protected override void Awake()
    {
        _waiting = new bool[pop_ups.Length];
        _closed = new WaitUntil(() => _shown == null || !_shown.ActiveSelf);
    }

    // After everything else in the frame, so a pop-up switched on with a result is never drawn before its turn.
    protected override void LateUpdate()
    {
        if (Result() == null)
        {
            return;
        }

        for (int i = 0; i < pop_ups.Length; i++)
        {
            if (pop_ups[i].ActiveSelf && pop_ups[i] != _shown)
            {
                pop_ups[i].SetActive(false);
                _waiting[i] = true;
            }
        }

        if (_routine is not { IsRunning: true } && Array.IndexOf(_waiting, true) >= 0)
        {
            _routine = StartRoutine(ShowInTurn());
        }
    }

    private IEnumerator ShowInTurn()
    {
        yield return Settle;
        while (true)
        {
            int next = Array.IndexOf(_waiting, true);
            var result = Result();
            if (next < 0 || result == null)
            {
                _shown = null;
                yield break;
            }

            _waiting[next] = false;
            _shown = pop_ups[next];
            Place(_shown, result);
            _shown.SetActive(true);
            yield return _closed;
            _shown = null;
            yield return Gap;
        }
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
        var panel = result.GetComponent<Widget>()!.CanvasRect;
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
        card.Offset = new Vector2(card.Offset.X, middle - parent.Center.Y);
    }
}
