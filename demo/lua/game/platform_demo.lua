-- The platform services on the title screen, once logged in: a payment that goes through the SDK
-- bridge and comes back as the native side's acknowledgement, and a voice message that is recorded,
-- uploaded, downloaded and played through the voice API. The player joins a voice room, whose members a
-- line shows; a message uploaded is shared (share(fileId), set by the game) and the others' messages are
-- fetched and played (Hear). A status line says what happened.
require('core/class')
require('core/log')
require('ui/widgets')

class("PlatformDemo")

PlatformDemo.PAY_CAPTION = "充值 6 元"
PlatformDemo.VOICE_CAPTION = "语音消息"
PlatformDemo.VOICE_STOP = "结束录音"
PlatformDemo.PAYING = "正在充值……"
PlatformDemo.PAID = "充值成功："
PlatformDemo.RECORDING = "录音中，再点一次结束"
PlatformDemo.VOICE_DONE = "语音消息已播放："
PlatformDemo.VOICE_APP_ID = "1400000000"
-- The demo's voice key: the development voice layer checks none.
PlatformDemo.VOICE_KEY = "demo"
PlatformDemo.ROOM = 1
PlatformDemo.ROOM_LINE = "语音房间 %d：%s"
PlatformDemo.ROOM_LOST = "语音房间已断开"
PlatformDemo.HEARING = "正在播放 %s 的语音"

-- context: the native game context; parent: the title screen; account: the logged-in player.
function PlatformDemo:ctor(context, parent, account)
  self.context = context
  self.account = account
  self.recording = false
  local panel = Widgets.Panel("PlatformDemo", parent, 0.5, 0.33, 720, 150)
  self.panel = panel
  self.payButton = Widgets.Button("PayButton", panel, 0.25, 0.7, 300, 64, PlatformDemo.PAY_CAPTION, function() self:Pay() end)
  self.voiceButton = Widgets.Button("VoiceButton", panel, 0.75, 0.7, 300, 64, PlatformDemo.VOICE_CAPTION, function() self:Voice() end)
  self.status = Widgets.Label(Widgets.Panel("Status", panel, 0.5, 0.15, 720, 40), "", 26, "#fff2b0")
  self.roomLine = Widgets.Label(Widgets.Panel("Room", panel, 0.5, -0.15, 720, 36), "", 22, "#c8e0ff")
  self.members = {}
  self.incoming = {}
  self.heard = 0
  SdkManager.Instance.onPayAcknowledged = function(order, productId, amount) self:OnPaid(order, productId, amount) end
  local voice = context.voiceApi
  if voice then
    voice:Init(PlatformDemo.VOICE_APP_ID, account, PlatformDemo.VOICE_KEY, function(event, data, err) self:OnVoice(event, data, err) end)
    voice:InitRoom()
    voice:JoinRoom(PlatformDemo.ROOM, 1)
  end
end

function PlatformDemo:Say(text)
  self.status.Content = text
end

function PlatformDemo:Pay()
  local sdk = self.context.sdkManager
  local bridge = sdk and sdk.androidBridge
  if not bridge then
    self:Say("没有支付渠道")
    return
  end
  self:Say(PlatformDemo.PAYING)
  bridge:ShowChargeView({
    amount = 6, userMoney = 0, productId = "gem_60", productName = "60 宝石", roleId = self.account,
    roleName = self.account, serverId = "1", serverName = "青石镇", ctext = "demo",
  })
end

function PlatformDemo:OnPaid(order, productId, amount)
  self:Say(PlatformDemo.PAID .. productId .. " · " .. amount .. " 元 · " .. order)
end

-- One button for the whole message: the first click records, the second ends the recording; the rest
-- follows from the voice API's events.
function PlatformDemo:Voice()
  local voice = self.context.voiceApi
  if not voice then
    self:Say("没有语音服务")
    return
  end
  if not self.recording then
    -- A recording that cannot start (no microphone) reports at once through the record event.
    self:SetRecording(true)
    self:Say(PlatformDemo.RECORDING)
    local busy = voice:BeginRecord()
    if busy ~= "" then
      self:SetRecording(false)
      self:Say(busy)
    end
  else
    self:SetRecording(false)
    voice:EndRecord()
  end
end

function PlatformDemo:SetRecording(recording)
  self.recording = recording
  local label = self.voiceButton:Find("Label"):GetComponent("Text")
  label.Content = recording and PlatformDemo.VOICE_STOP or PlatformDemo.VOICE_CAPTION
end

-- Another player's voice message: fetched into the data folder, then played.
function PlatformDemo:Hear(from, fileId)
  local voice = self.context.voiceApi
  if not voice then
    return
  end
  self.heard = self.heard + 1
  self.incoming[fileId] = from
  voice:Download(fileId, self.context.localPath .. "/heard_" .. self.heard .. ".silk")
end

-- "room_member" data: the event number, then the member ids, joined by "#"; 1 joined, 2 left.
function PlatformDemo:OnMembers(data)
  local parts = {}
  for part in string.gmatch(data, "[^#]+") do
    parts[#parts + 1] = part
  end
  local joined = parts[1] == "1"
  for i = 2, #parts do
    self.members[parts[i]] = joined or nil
  end
  local names = {}
  for name in pairs(self.members) do
    names[#names + 1] = name
  end
  table.sort(names)
  self.roomLine.Content = string.format(PlatformDemo.ROOM_LINE, PlatformDemo.ROOM, table.concat(names, "、"))
end

function PlatformDemo:OnVoice(event, data, err)
  local voice = self.context.voiceApi
  if event == "room_member" then
    self:OnMembers(data)
    return
  elseif event == "room_disconnect" then
    self.members = {}
    self.roomLine.Content = PlatformDemo.ROOM_LOST
    return
  elseif event == "download" and self.incoming[data] then
    local from = self.incoming[data]
    self.incoming[data] = nil
    if err == "" then
      self:Say(string.format(PlatformDemo.HEARING, from))
      voice:Play(nil)
      return
    end
  end
  if err ~= "" then
    if event == "record" then
      self:SetRecording(false)
    end
    self:Say(event .. ": " .. err)
    return
  end
  if event == "record" then
    self.length = voice:GetFileLength(nil)
    self:Say("上传中……")
    voice:Upload()
  elseif event == "upload" then
    if self.share then
      self.share(data)
    end
    self:Say("下载中……")
    voice:Download(nil, nil)
  elseif event == "download" then
    self:Say("播放中……")
    voice:Play(nil)
  elseif event == "play" then
    self:Say(PlatformDemo.VOICE_DONE .. string.format("%.1f 秒", (self.length or 0) / 1000))
  end
end
