using Engine.Core;

namespace Game.Client.Services.Web;

/// <summary>A store review request: this game asks for none, so the request does nothing.</summary>
public sealed class iOSReviewRequest : Component
{
    public void RequestReview() { }
}
