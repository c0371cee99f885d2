/*
 * Runs the rate pop-up from opening to an optional store review. Awake collects the filled-star
 * objects that a tap later switches on or off, and each enable starts the timer that reveals the
 * no-thanks button. Submitting stores the rating key, then either closes the pop-up at once or,
 * for the fifth star, starts a routine that requests a review ticket and launches the review with
 * it, closing the pop-up after a successful launch.
 */
using System.Collections;
using Trestlan.Platform;

namespace QORA;

/// <summary>The rate-us pop-up: stars, submit, and a no-thanks button that appears after a real-time delay.</summary>
public sealed class RateController : Component
{
    /// <summary>Persistent key written when the player submits a rating.</summary>
    public const string RateKey = "RATE";

    public float _delayTimeShowNoButton;

    public SceneObject? _noThankButton;

    /// <summary>Parent of the star slots; each slot's first child is the filled star.</summary>
    public Transform? _starManTrans;

    /// <summary>
    /// Position i has to belong to the slot with sibling index i, because ClickChoose compares the
    /// two directly.
    /// </summary>
    public readonly List<SceneObject> _starManager = new();

    /// <summary>The chosen star, 0-based; 5 means none chosen.</summary>
    public int _starRate = 5;

    public StoreReviewManager? _reviewManager;

    public ReviewTicket? _storeReviewInfo;

    public Routine? _waitShowNoThank;

    /// <summary>How the store review behaves (a setting of the simulated store).</summary>
    public StoreReviewSettings ReviewSettings { get; set; } = new();

    /// <summary>The clock of the simulated store.</summary>
    public TimeProvider ReviewClock { get; set; } = TimeProvider.System;

    protected override void Awake()
    {
        if (_starManTrans == null)
        {
            return;
        }

        var slots = _starManTrans.Object;
        for (int i = 0; i < slots.ChildCount; i++)
        {
            var slot = slots.GetChild(i);
            if (slot.ChildCount == 0)
            {
                continue;
            }

            var filled = slot.GetChild(0);
            filled.SetActive(true);
            _starManager.Add(filled);
        }
    }

    protected override void OnEnable() => _waitShowNoThank = StartRoutine(WaitShowNoThank());

    /// <summary>
    /// Ends the timer when the pop-up closes early, so a delay begun in one opening cannot reveal
    /// the button during a later one; the next OnEnable starts a full delay.
    /// </summary>
    protected override void OnDisable()
    {
        if (_waitShowNoThank != null)
        {
            StopRoutine(_waitShowNoThank);
            _waitShowNoThank = null;
        }
    }

    public IEnumerator WaitShowNoThank()
    {
        yield return new WaitRealSeconds(_delayTimeShowNoButton);
        _noThankButton?.SetActive(true);
    }

    /// <summary>A star slot was tapped: it and the ones before it are filled.</summary>
    public void ClickChoose(Transform t)
    {
        int index = t.Object.SiblingIndex;
        for (int i = 0; i < _starManager.Count; i++)
        {
            // Tapping the third slot gives index 2, so stars 0, 1 and 2 light up and 3 and 4 go
            // dark.
            _starManager[i]?.SetActive(i <= index);
        }

        _starRate = index;
    }

    public void submitRate()
    {
        // Stored before the star count is looked at, so the key is set whichever way the rating
        // goes on.
        Engine.Store.SetInt(RateKey, 1);
        // Indexes 0 to 3, one to four stars, close the pop-up without contacting the store; index
        // 4 is the fifth star.
        if (_starRate < 4)
        {
            Object.SetActive(false);
            return;
        }

        StartRoutine(RequestReviews(() => Object.SetActive(false)));
    }

    /// <summary>
    /// Yields until each store operation is done, then checks its error: the launch needs the
    /// ticket from the request, and afterRateAction runs once both have reported NoError.
    /// </summary>
    public IEnumerator RequestReviews(Action afterRateAction)
    {
        var log = Engine.Log;
        log.Info(ServiceStatics.Tag + "==> RequestReviews-----1 <==");
        _reviewManager = new StoreReviewManager(Engine, ReviewSettings, ReviewClock);
        var request = _reviewManager.RequestReviewFlow();
        log.Info(ServiceStatics.Tag + "==> RequestReviews-----2 <==");
        yield return new WaitUntil(() => request.IsDone);

        log.Info(ServiceStatics.Tag + "==> RequestReviews-----3 <==");
        if (request.Error != ReviewErrorCode.NoError)
        {
            log.Error(ServiceStatics.Tag + "==> requestFlowOperation-----4-error: " + request.Error + " <==");
            yield break;
        }

        log.Info(ServiceStatics.Tag + "==> RequestReviews-----5 <==");
        _storeReviewInfo = request.Result;
        var launch = _reviewManager.LaunchReviewFlow(_storeReviewInfo);
        log.Info(ServiceStatics.Tag + "==> RequestReviews-----6 <==");
        yield return new WaitUntil(() => launch.IsDone);

        log.Info(ServiceStatics.Tag + "==> RequestReviews-----7 <==");
        // The ticket is dropped before the launch error is checked, so a used one is kept on
        // neither outcome.
        _storeReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            log.Error(ServiceStatics.Tag + "==> launchFlowOperation-----8-error: " + launch.Error + " <==");
            yield break;
        }

        log.Info(ServiceStatics.Tag + "==> RequestReviews-----9 <==");
        afterRateAction();
    }
}
