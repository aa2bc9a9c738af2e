namespace Services.Notifications;

/// <summary>Local notifications: scheduling one, and cancelling everything pending.</summary>
public interface INotificationService
{
    void CreateNotification(string title, string body, DateTime deliveryTime);

    void CancelAllNotifications();
}
