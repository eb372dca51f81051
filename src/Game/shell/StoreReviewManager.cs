using Platform;

namespace Game;

/// <summary>The platform's in-app review prompt: a request for a review flow, then the flow itself.
/// Each callback is called once; a failure carries its message.</summary>
public interface IStoreReviewService
{
    void RequestReviewFlow(Action<object> succeeded, Action<string> failed);
    void LaunchReviewFlow(object reviewInfo, Action finished, Action<string> failed);
}

/// <summary>
/// Asks the player once in the life of the installation to rate the game, at the first return to the main
/// menu after a game that earned it. The two flags outlive the process in the preferences and are cached
/// after their first read.
/// </summary>
public class StoreReviewManager : Singleton<StoreReviewManager>
{
    public const string StoreReviewKey = "STORE_REVIEW";
    public const string StoreReviewReservationKey = "STORE_REVIEW_RESERVATION";

    /// <summary>The review service; our stand-in prompt unless the host installs another one.</summary>
    public static IStoreReviewService Service { get; set; } = new StandInReviewService();

    private static bool? isAlreadyReview;
    private static bool? isAlreadyReviewReservation;

    /// <summary>The object of the review request in progress, discarded when the attempt ends.</summary>
    private object reviewManager;

    static StoreReviewManager()
    {
        World.Resetting += () =>
        {
            isAlreadyReview = null;
            isAlreadyReviewReservation = null;
        };
    }

    /// <summary>True once the review prompt has been requested (full-screen ads are shown only after that).</summary>
    public static bool IsAlreadyReview
    {
        get => isAlreadyReview ??= Prefs.GetInt(StoreReviewKey, 0) == 1;
        set => setFlag(ref isAlreadyReview, StoreReviewKey, value);
    }

    /// <summary>True once a game has earned the review prompt; never cleared.</summary>
    public static bool IsAlreadyReviewReservation
    {
        get => isAlreadyReviewReservation ??= Prefs.GetInt(StoreReviewReservationKey, 0) == 1;
        set => setFlag(ref isAlreadyReviewReservation, StoreReviewReservationKey, value);
    }

    private static void setFlag(ref bool? cache, string key, bool value)
    {
        if (cache == value)
            return;
        cache = value;
        // Saved with the next save of the store, not at once.
        Prefs.SetInt(key, value ? 1 : 0);
    }

    /// <summary>Shows the review prompt unless it was requested before. The flag is set first, so a failing
    /// service never gets asked a second time.</summary>
    public void Open()
    {
        if (IsAlreadyReview)
        {
            Debug.Log("이미 리뷰 평점 요청을 한 적이 있습니다.");
            return;
        }
        IsAlreadyReview = true;

        var service = Service;
        if (service == null)
        {
            Debug.LogError("No store review service");
            return;
        }
        var request = new object();
        reviewManager = request;
        void end()
        {
            if (ReferenceEquals(reviewManager, request))
                reviewManager = null;
        }
        try
        {
            service.RequestReviewFlow(
                info =>
                {
                    try
                    {
                        service.LaunchReviewFlow(info, end, error =>
                        {
                            Debug.LogError("Store review flow failed: " + error);
                            end();
                        });
                    }
                    catch (Exception e)
                    {
                        Debug.LogError("Store review flow failed: " + e.Message);
                        end();
                    }
                },
                error =>
                {
                    Debug.LogError("Store review request failed: " + error);
                    end();
                });
        }
        catch (Exception e)
        {
            Debug.LogError("Store review request failed: " + e.Message);
            end();
        }
    }

    /// <summary>True while a review attempt is in progress.</summary>
    public bool IsRequestInProgress => reviewManager != null;
}
