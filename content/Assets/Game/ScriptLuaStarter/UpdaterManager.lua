-- The starter's alert window for the updater's questions. The host opens it through
-- UpdaterManager:openUpdateAlertWindow and waits until OnAlertOff reports the button.
UpdaterManager = {}

function UpdaterManager:openUpdateAlertWindow(title, msg, btnstr)
    Kx.Logger.Log("update alert: {0} / {1} [{2}]", title, msg, btnstr)

    -- Until the starter screens draw this window, its one button counts as pressed at once.
    Kx.Channel.NativeManager.Instance:OnAlertOff(btnstr)
end

return UpdaterManager
