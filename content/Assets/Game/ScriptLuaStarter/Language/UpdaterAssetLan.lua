-- The update dialog's own texts. The host's questions arrive already worded; these are the
-- dialog's fallbacks and the line it adds below the question.
UpdaterAssetLan = {
    UPDATE_TITLE = "更新提示",
    UPDATE_BTN_UPDATE = "更新",
    UPDATE_HINT = "更新期间请保持网络连接",
}

return UpdaterAssetLan
