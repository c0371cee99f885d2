using System.Numerics;
using Trestlan.Platform;

namespace QORA;

/// <summary>Result codes of the store review flow.</summary>
public enum ReviewErrorCode
{
    NoError,
    StoreNotFound,
    NetworkUnavailable,
    InvalidRequest,
    InvalidTicket,
    InternalError,
}

/// <summary>Choices of the simulated store review flow (a setting, or a test).</summary>
public sealed class StoreReviewSettings
{
    public ReviewErrorCode RequestError { get; set; } = ReviewErrorCode.NoError;

    public ReviewErrorCode LaunchError { get; set; } = ReviewErrorCode.NoError;

    /// <summary>How long the store takes to answer a request.</summary>
    public TimeSpan RequestLatency { get; set; } = TimeSpan.FromMilliseconds(300);
}

/// <summary>What a review-flow request hands back, needed to launch the flow once.</summary>
public sealed class ReviewTicket
{
    internal ReviewTicket(StoreReviewManager issuer) => Issuer = issuer;

    internal StoreReviewManager Issuer { get; }

    internal bool Used { get; set; }
}

/// <summary>An asynchronous store operation; poll <see cref="IsDone"/> (from a routine) and read the outcome.</summary>
public sealed class ReviewOperation<T>
    where T : class
{
    private volatile bool _isDone;

    public bool IsDone => _isDone;

    public ReviewErrorCode Error { get; private set; }

    public T? Result { get; private set; }

    internal void Complete(ReviewErrorCode error, T? result)
    {
        Error = error;
        Result = result;
        _isDone = true;
    }
}

/// <summary>
/// Our stand-in for the store's in-app review: a request answers after a latency with a ticket or an error;
/// a launch shows a small modal in the window and completes when the player dismisses it.
/// </summary>
public sealed class StoreReviewManager
{
    public const string ModalName = "StoreReviewModal";

    private readonly Engine _engine;
    private readonly TimeProvider _time;

    public StoreReviewManager(Engine engine, StoreReviewSettings? settings = null, TimeProvider? time = null)
    {
        _engine = engine;
        Settings = settings ?? new StoreReviewSettings();
        _time = time ?? TimeProvider.System;
    }

    public StoreReviewSettings Settings { get; }

    /// <summary>Asks the store for a review flow. Completes on a timer thread.</summary>
    public ReviewOperation<ReviewTicket> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewTicket>();
        var error = Settings.RequestError;
        ITimer? timer = null;
        timer = _time.CreateTimer(
            _ =>
            {
                op.Complete(error, error == ReviewErrorCode.NoError ? new ReviewTicket(this) : null);
                timer?.Dispose();
            },
            null,
            Settings.RequestLatency,
            Timeout.InfiniteTimeSpan);
        return op;
    }

    /// <summary>
    /// Shows the review modal for <paramref name="ticket"/>; call on the main thread. Completes when the player closes
    /// it.
    /// </summary>
    public ReviewOperation<object> LaunchReviewFlow(ReviewTicket? ticket)
    {
        var op = new ReviewOperation<object>();
        if (ticket == null || ticket.Used || ticket.Issuer != this)
        {
            op.Complete(ReviewErrorCode.InvalidTicket, null);
            return op;
        }

        ticket.Used = true;
        if (Settings.LaunchError != ReviewErrorCode.NoError)
        {
            op.Complete(Settings.LaunchError, null);
            return op;
        }

        BuildModal(op);
        return op;
    }

    private void BuildModal(ReviewOperation<object> op)
    {
        var root = _engine.CreateObject(ModalName);
        _engine.Scenes.MarkPersistent(root);
        root.AddComponent(new Canvas { SortOrder = 1000 });
        var shade = root.Scene.Create("Shade", root);
        shade.AddComponent(new UiImage { Stretch = true, Color = new Color(0, 0, 0, 150) });
        var panel = root.Scene.Create("Panel", root);
        panel.AddComponent(new UiImage
        {
            Size = new Vector2(520, 260),
            Color = new Color(245, 245, 250),
            Sprite = new Sprite("ReviewPanel", SpriteShape.RoundedRect)
        });
        var title = root.Scene.Create("Title", panel);
        title.AddComponent(new UiText
        {
            Text = "Enjoying " + _engine.App.ProductName + "?",
            FontSize = 30,
            Color = new Color(30, 30, 40),
            Anchor = new Vector2(0.5f, 0.2f),
            Size = new Vector2(480, 40)
        });
        var body = root.Scene.Create("Body", panel);
        body.AddComponent(new UiText
        {
            Text = "Your review in the store helps other players.",
            FontSize = 20,
            Color = new Color(60, 60, 70),
            Anchor = new Vector2(0.5f, 0.45f),
            Size = new Vector2(480, 30)
        });

        void Close()
        {
            if (!root.IsDestroyed)
            {
                _engine.Destroy(root);
            }

            op.Complete(ReviewErrorCode.NoError, null);
        }

        var submit = root.Scene.Create("ReviewSubmit", panel);
        submit.AddComponent(new UiButton
        {
            Label = "Review",
            Anchor = new Vector2(0.3f, 0.8f),
            Size = new Vector2(180, 50),
            Color = new Color(40, 120, 220),
            OnClick = Close
        });
        var later = root.Scene.Create("ReviewNotNow", panel);
        later.AddComponent(new UiButton
        {
            Label = "Not now",
            Anchor = new Vector2(0.7f, 0.8f),
            Size = new Vector2(180, 50),
            Color = new Color(120, 120, 130),
            OnClick = Close
        });
    }
}
