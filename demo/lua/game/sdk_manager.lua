-- The scripts' side of the platform SDK. The native side relays the SDK's messages here:
-- SdkRelogin(true) when the SDK asks to show the login again, SdkRelogin(text) for other relogin
-- notices, and OnSdkCallfunc(text) for answers to calls the scripts made.
require('core/class')
require('core/log')

singleton("SdkManager")

function SdkManager:ctor()
  self.needLogin = false
  self.reloginCount = 0
  self.answers = {}
end

function SdkManager:SdkRelogin(arg)
  self.reloginCount = self.reloginCount + 1
  self.needLogin = true
  if arg ~= true then
    self.reloginReason = tostring(arg)
  end
end

function SdkManager:OnSdkCallfunc(text)
  self.answers[#self.answers + 1] = text
  -- The desktop's native side acknowledges a payment with {"type":"pay_ack","order":…,"productId":…,"amount":…}.
  if self.onPayAcknowledged and text:find('"type":"pay_ack"', 1, true) then
    local order = text:match('"order":"([^"]*)"') or ""
    local productId = text:match('"productId":"([^"]*)"') or ""
    local amount = tonumber(text:match('"amount":(%-?%d+)')) or 0
    self.onPayAcknowledged(order, productId, amount)
  end
  -- Keep the last few only; the SDK may answer often (payment polling, device queries).
  if #self.answers > 16 then
    table.remove(self.answers, 1)
  end
end
