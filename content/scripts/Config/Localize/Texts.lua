-- The HUD's texts by key, in Chinese. An English start (stored "LanStr" = "en") loads the
-- configuration bundle "config.ab_en", where Lang/en/Config/Localize/Texts.lua takes this file's place.
return {
    language = "zh",
    [1] = "聊天频道",
    [2] = "按 L 切换语言（下次启动生效）",
    [3] = "语言：中文",
    [4] = "挥手的小人",
    [5] = "勇者·小明",
    [6] = "提示：移动鼠标，提示框始终留在窗口内",
}
